/*
 * Keeps builder actions by scene name and swaps scenes by running one on a fresh root node. A name
 * must be registered before it is loaded. Load tears down the old scene, then sets Active, runs
 * the builder and raises Loaded, in that order. Components passed to Track are destroyed by the
 * next load unless persistent.
 */
using System.Numerics;

namespace Velmora.Engine;

public sealed class Scene(string name, Node root)
{
    public string Name { get; } = name;
    public Node Root { get; } = root;
}

/// <summary>Scenes built in code and loaded by name. Loading a scene destroys the components of the one before,
/// except those marked persistent.</summary>
public sealed class SceneManager(MainLoop loop)
{
    public static readonly Vector2 CanvasSize = new(540, 960);

    private readonly Dictionary<string, Action<Scene>> builders = new();
    private readonly List<Behaviour> sceneBehaviours = new();

    public Scene? Active { get; private set; }
    public event Action<Scene>? Loaded;

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    internal void Track(Behaviour b) => sceneBehaviours.Add(b);

    public Scene Load(string name)
    {
        // An unknown name throws before any teardown, so the current scene stays as it was.
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        foreach (var b in sceneBehaviours.ToArray())
            if (!b.Persistent) b.Destroy();
        sceneBehaviours.RemoveAll(b => b.IsDestroyed);
        // Active is still the old scene here, so this must run before Active is reassigned.
        foreach (var a in loop.Animators.ToArray())
            if (Active is not null && IsUnder(a.Target, Active.Root)) a.Detach();

        var root = new Node(name) { Size = CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero };
        var scene = new Scene(name, root);
        // Set before building, so code run by the builder already sees the new scene as Active.
        Active = scene;
        build(scene);
        Loaded?.Invoke(scene);
        return scene;
    }

    private static bool IsUnder(Node node, Node root)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, root)) return true;
        return false;
    }
}
