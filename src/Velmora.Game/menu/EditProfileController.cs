using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using Velmora.Game.Session;

namespace Velmora.Game.Menu;

/// <summary>One picture button of the profile editor: the picture and the frame that shows it is chosen.</summary>
public sealed record ProfilePictureController(ButtonNode Button, ImageNode picture, ImageNode frame);

/// <summary>The profile editor: the player picks one of the game's pictures and changes the name shown to others.</summary>
public sealed class EditProfileController
{
    public const int NameLimit = 20;
    public static readonly Color Chosen = new(0, 255, 0);
    public static readonly Color NotChosen = Color.White;
    private const int Columns = 4;

    private readonly GameManager manager;

    public EditProfileController(MainLoop loop, Node parent, GameManager manager, TextNode playerNameMain, ImageNode playerAvatarMain)
    {
        this.manager = manager;
        PlayerNameMain = playerNameMain;
        PlayerAvatarMain = playerAvatarMain;
        Window = MenuWindow.Build(loop, parent, "EditProfileWindow", "Edit profile", 700);
        Window.Text("NameCaption", "Your name", 92, 22, 15, SignInLook.MutedInk, bold: true, align: TextAlign.Left);
        changeName = Window.Place(new InputFieldNode("NameInput") { Placeholder = "Your name", CharacterLimit = NameLimit, FontSize = 20 },
            MenuWindow.Width / 2, 130, MenuWindow.Width - 60, 50);
        tooShortText = Window.Text("TooShortText", "Please enter a name", 170, 24, 15, SignInLook.Error);
        tooShortText.SetActive(false);
        // The limit is said while typing, before the field stops taking letters.
        LimitText = Window.Text("NameLimitText", "", 170, 24, 14, SignInLook.MutedInk, align: TextAlign.Right);
        changeName.ValueChanged += _ => ShowLimit();
        Window.Text("PictureCaption", "Your picture", 198, 22, 15, SignInLook.MutedInk, bold: true, align: TextAlign.Left);
        gridView = Window.Place(new Node("GridView"), MenuWindow.Width / 2, 380, MenuWindow.Width - 40, 330);
        SaveButton = Window.Button("SaveButton", "Save", MenuWindow.Width / 2, 628, MenuWindow.Width - 60, SignInLook.Green);
        SaveButton.Clicked += Save;
        changeName.Submitted += _ => Save();
    }

    public MenuWindow Window { get; }
    public InputFieldNode changeName { get; }
    public TextNode tooShortText { get; }
    /// <summary>"12 / 20" under the name; "20 / 20: the most a name can have" once it is full.</summary>
    public TextNode LimitText { get; }
    /// <summary>Raised once a new name and picture are kept, so that what shows the profile can show them.</summary>
    public event Action? Saved;
    public Node gridView { get; }
    public ButtonNode SaveButton { get; }
    public TextNode PlayerNameMain { get; }
    public ImageNode PlayerAvatarMain { get; }
    /// <summary>The chosen picture: "fb" for the Facebook picture, else the position of one of the game's pictures.</summary>
    public string avatarIndex { get; private set; } = "0";
    /// <summary>
    /// Holds the frames, not the clickable nodes: ClickButton recolours these, and the buttons
    /// themselves are in Pictures.
    /// </summary>
    public List<ImageNode> buttons { get; } = new();
    public IReadOnlyList<ProfilePictureController> Pictures => pictures;
    private readonly List<ProfilePictureController> pictures = new();

    /// <summary>Opens the editor on the player's current picture and name.</summary>
    public void Show()
    {
        avatarIndex = manager.myPlayerData.GetAvatarIndex();
        if (avatarIndex.Length == 0) avatarIndex = "0";
        changeName.Text = manager.nameMy;
        tooShortText.SetActive(false);
        ShowLimit();
        gridView.ClearChildren();
        buttons.Clear();
        pictures.Clear();
        if (manager.facebookAvatar is { } facebook) AddPicture("fb", facebook);
        for (var i = 0; i < Avatars.Count; i++) AddPicture(Avatars.Name(i), Avatars.Name(i));
        Window.Show();
    }

    /// <summary>Chooses a picture: only its frame is green.</summary>
    public void ClickButton(string avatarIndex, ImageNode border)
    {
        // The parameter hides the property of the same name, hence this. Nothing is stored until
        // Save.
        this.avatarIndex = avatarIndex;
        foreach (var frame in buttons) frame.Color = NotChosen;
        border.Color = Chosen;
    }

    public void Save()
    {
        var name = changeName.Text;
        // An empty name would show opponents nothing at all: the editor asks for one instead.
        if (name.Trim().Length == 0)
        {
            tooShortText.SetActive(true);
            return;
        }
        manager.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
        });
        MenuScreen.ShowName(PlayerNameMain, name);
        manager.nameMy = name;
        if (manager.playfabManager is { } session)
            session.WaitForRequest(new Backend.BackendRequests(manager.staticStrings.baseURL).UpdateUsersName(session.PlayFabId, name));
        var picture = avatarIndex == "fb" && manager.facebookAvatar is { } facebook ? facebook : Avatars.Name(Avatars.IndexOf(avatarIndex));
        Avatars.Show(PlayerAvatarMain, picture);
        manager.avatarMy = picture;
        Window.Hide();
        Saved?.Invoke();
    }

    private void ShowLimit()
    {
        // Counted in characters, as the limit is (and as the name is stored).
        var count = changeName.Text.Length;
        var counted = count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + NameLimit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LimitText.Text = changeName.Text.Length >= NameLimit ? counted + ": the most a name can have" : counted;
        LimitText.Color = changeName.Text.Length >= NameLimit ? SignInLook.Error : SignInLook.MutedInk;
    }

    private void AddPicture(string choice, string avatar)
    {
        // The count before adding is the new cell's number. Number 5 gives column 1, row 1: x is
        // (1 - 1.5) * 104 = 52 left of the centre and y is 50 + 104 = 154.
        var n = pictures.Count;
        var (column, row) = (n % Columns, n / Columns);
        var cell = 104f;
        var x = gridView.Size.X / 2 + (column - (Columns - 1) / 2f) * cell;
        var y = 50 + row * cell;
        // Frame, picture and button share one centre and are added in that order: the larger
        // circle shows as a ring around the picture, and the transparent button lies on top to
        // take the click.
        var frame = SignInLook.Place(gridView, new ImageNode("Frame" + choice, "circle") { Color = choice == avatarIndex ? Chosen : NotChosen }, x, y, 96, 96);
        var picture = SignInLook.Place(gridView, new ImageNode("Picture" + choice), x, y, 84, 84);
        Avatars.Show(picture, avatar);
        var button = SignInLook.Place(gridView, new ButtonNode("Avatar" + choice) { Color = Color.Transparent }, x, y, 96, 96);
        button.RemoveAllListeners();
        button.Clicked += () => ClickButton(choice, frame);
        buttons.Add(frame);
        pictures.Add(new ProfilePictureController(button, picture, frame));
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
