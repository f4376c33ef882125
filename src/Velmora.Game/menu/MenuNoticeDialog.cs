using Velmora.Engine;
using Velmora.Game.App;

namespace Velmora.Game.Menu;

/// <summary>A message the menu shows once as it opens, such as why the last match ended.</summary>
public static class MenuNoticeDialog
{
    public const string Title = "Match over";

    /// <summary>Builds the dialog and shows the notice the last match left, if any, once.</summary>
    public static MessageDialog Build(Node parent, GameManager manager)
    {
        var dialog = MessageDialog.Build(parent, "MenuNoticeDialog", Title);
        manager.showMenuNotice = dialog.Show;
        if (manager.menuNotice is { Length: > 0 } text)
        {
            manager.menuNotice = null;
            dialog.Show(text);
        }
        return dialog;
    }
}
