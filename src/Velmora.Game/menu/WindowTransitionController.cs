using System.Numerics;
using Microsoft.Extensions.Logging;
using Velmora.Engine;

namespace Velmora.Game.Menu;

/// <summary>
/// Opens and closes a window with a short zoom: "ShowScreen" plays every time the window becomes shown, and
/// <see cref="HideScreen"/> plays "HideScreen" and switches the window off when it ends.
/// </summary>
public sealed class WindowTransitionController : Behaviour
{
    public const string ShowState = "ShowScreen";
    public const string HideState = "HideScreen";
    public const double Length = 0.16;
    private const float SmallScale = 0.86f;

    private readonly Node window;
    private readonly Node zoomed;
    private readonly Animator animator;
    private bool wasShown;

    /// <param name="zoomed">the part that zooms (the window's card); the window itself when not given</param>
    public WindowTransitionController(MainLoop loop, Node window, Node? zoomed = null) : base(loop)
    {
        this.window = window;
        this.zoomed = zoomed ?? window;
        animator = new Animator(loop, window).AddState(ShowState, Length).AddState(HideState, Length);
    }

    public string? State => animator.State;

    public override FramePace Pace => animator.IsPlaying || window.ActiveInHierarchy != wasShown ? FramePace.Smooth : FramePace.Watch;

    public override void Update()
    {
        var shown = window.ActiveInHierarchy;
        if (shown && !wasShown)
        {
            animator.Play(ShowState, () => zoomed.Scale = Vector2.One);
            Log.LogInformation("Window opened: {Name}", window.Name);
        }
        wasShown = shown;
        if (!animator.IsPlaying) return;
        var t = (float)animator.NormalizedTime;
        var scale = animator.State == ShowState ? SmallScale + (1 - SmallScale) * t : 1 - (1 - SmallScale) * t;
        zoomed.Scale = new Vector2(scale);
    }

    /// <summary>Plays the closing zoom, then switches the window off.</summary>
    public void HideScreen()
    {
        if (!window.ActiveSelf || animator is { IsPlaying: true, State: HideState }) return;
        animator.Play(HideState, () =>
        {
            window.SetActive(false);
            wasShown = false;
            Log.LogInformation("Window closed: {Name}", window.Name);
            zoomed.Scale = Vector2.One;
        });
    }
}
