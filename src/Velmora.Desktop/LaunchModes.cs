using Velmora.Desktop.Preview;

namespace Velmora.Desktop;

/// <summary>The program's launch modes, first match wins; the board preview is the fallback.</summary>
internal static class LaunchModes
{
    private static IEnumerable<ILaunchMode> All()
    {
        yield return new WidgetGalleryLaunch();
        yield return new Preview.SignInPreviewLaunch();
        yield return new Preview.MenuPreviewLaunch();
        yield return new BoardPreviewLaunch();
    }

    public static ILaunchMode Choose(DesktopOptions options) =>
        All().FirstOrDefault(m => m.Wants(options)) ?? new BoardPreviewLaunch();
}

/// <summary>Shows the board, its pawns and dice; with <c>--demo</c>, pawns laid out as the rules can place them.</summary>
internal sealed class BoardPreviewLaunch : ILaunchMode
{
    public bool Wants(DesktopOptions options) => true;

    public void Start(LaunchContext context)
    {
        BoardPreviewScene.Register(context.Loop, context.Game, context.Keys, context.Options.Demo, context.Options.BoardRotation,
            context.Options.Flags.Contains(BoardPreviewScene.HighContrastFlag));
        context.Loop.Scenes.Load(BoardPreviewScene.Name);
    }
}

/// <summary><c>--widgets</c>: every kind of screen object in its states, to see how the window draws them.</summary>
internal sealed class WidgetGalleryLaunch : ILaunchMode
{
    public const string Flag = "--widgets";

    public bool Wants(DesktopOptions options) => options.Has(Flag);

    public void Start(LaunchContext context)
    {
        WidgetGalleryScene.Register(context.Loop);
        context.Loop.Scenes.Load(WidgetGalleryScene.Name);
    }
}
