using System.Globalization;
using Velmora.Engine;
using Velmora.Game.App;
using static Velmora.Game.Session.SignInLook;

namespace Velmora.Game.Session;

/// <summary>
/// Lays out the sign-in scene on the 540 x 960 canvas: the game's mark, the splash with its progress bar, the
/// sign-in screen and the login, register, forgot-password, verification, server-status and update dialogs.
/// </summary>
public static class LoginSplashSceneBuilder
{
    /// <summary>What a new player confirms at registration; the server keeps it, and staked play waits for it.</summary>
    public static string RegistrationAgeText(int minimumAge) =>
        "I am of age where I live (" + minimumAge.ToString(System.Globalization.CultureInfo.InvariantCulture) + " or older)";

    public const string SceneName = "LoginSplash";
    /// <summary>
    /// Half of the 540-wide canvas. It suits only nodes placed straight on the root or on a full
    /// layer; children of smaller nodes use local centres, such as 110 in the 220-wide mark.
    /// </summary>
    private const float CentreX = 270;

    /// <param name="minimumAge">the operator's age for staked play, as the last sign-in stored it</param>
    public static LoginSplashScreen Build(Node root, string facebookUnavailableReason, int minimumAge = AgeConfirmDialog.MinimumAgeDefault)
    {
        BuildBackdrop(root);

        var splash = Layer(root, "Splash");
        Place(splash, new ImageNode("ProgressTrack", "panel") { Color = new Color(255, 255, 255, 38) }, CentreX, 770, 340, 14);
        var fill = Place(splash, new ImageNode("ProgressFill", "panel") { Color = Gold, FillAmount = 0.02f }, CentreX, 770, 340, 14);
        var progressText = Text(splash, "ProgressText", "Starting…", CentreX, 806, 460, 30, 18, LightInk);

        var login = Layer(root, "SignIn");
        Text(login, "Welcome", "Sign in to play for real stakes", CentreX, 520, 460, 30, 19, LightInk);
        var guest = Button(login, "GuestButton", "Play as Guest", CentreX, 590, 380, 64, Green, 24);
        var guestBonus = Badge(guest, "GuestBonus");
        var idButton = Button(login, "IdLoginButton", "Sign in with ID", CentreX, 670, 380, 64, Blue, 24);
        var facebook = Button(login, "FacebookButton", "Continue with Facebook", CentreX, 750, 380, 64, FacebookBlue, 22);
        var facebookBonus = Badge(facebook, "FacebookBonus");
        var facebookReason = Text(login, "FacebookUnavailable", facebookUnavailableReason, CentreX, 798, 420, 24, 14, LightInk);
        var register = LinkButton(login, "RegisterLink", "New here? Create an account", CentreX, 842, 380, Gold, 18);
        var message = Text(login, "SignInMessage", "", CentreX, 884, 460, 40, 16, OnDarkError);
        message.SetActive(false);

        var loginDialog = new DialogBuilder(root, "LoginDialog", "Sign in", 0, closable: true);
        var loginEmail = loginDialog.Field("LoginUsername", "PHONE NUMBER", "Your phone number", InputContent.Standard, 20);
        var loginPassword = loginDialog.Field("LoginPassword", "PASSWORD", "Your password", InputContent.Password, 100);
        var loginError = loginDialog.Message("LoginError", Error);
        loginError.Text = "Wrong phone number or password";
        var loginSubmit = loginDialog.Button("LoginSubmit", "Sign in", Blue);
        var forgot = loginDialog.Link("ForgotPasswordLink", "Forgot password?");
        var loginRegister = loginDialog.Link("LoginRegisterLink", "No account yet? Register");
        loginDialog.Fit();

        var registerDialog = new DialogBuilder(root, "RegisterDialog", "Create account", 0, closable: true);
        var registerUsername = registerDialog.Field("RegisterUsername", "PHONE NUMBER (YOUR USER NAME)", "At least 10 digits", InputContent.Standard, 20);
        var registerPassword = registerDialog.Field("RegisterPassword", "PASSWORD", "6 characters or more", InputContent.Password, 100);
        var registerNickname = registerDialog.Field("RegisterNickname", "NICKNAME", "The name other players see", InputContent.Standard, 20);
        var registerEmail = registerDialog.Field("RegisterEmail", "E-MAIL (OPTIONAL)", "For password recovery", InputContent.Email, 100);
        var registerWhatsapp = registerDialog.Field("RegisterWhatsapp", "WHATSAPP NUMBER (OPTIONAL)", "Where support can reach you", InputContent.Standard, 20);
        var registerInvite = registerDialog.Field("RegisterInviteCode", "INVITE CODE (OPTIONAL)", "A friend's referral code", InputContent.Standard, 20);
        var (registerAge, registerRegion) = registerDialog.CheckWithField("RegisterAgeConfirmed", RegistrationAgeText(minimumAge), "RegisterRegion", "COUNTRY",
            AgeConfirmDialog.DefaultRegion, 2);
        var registerError = registerDialog.Message("RegisterError", Error);
        var registerSubmit = registerDialog.Button("RegisterSubmit", "Create account", Green);
        registerDialog.Fit();

        var resetDialog = new DialogBuilder(root, "ForgotPasswordDialog", "Reset password", 0, closable: true);
        resetDialog.Paragraph("Hint", "Enter the e-mail address of your account: we mail you a code to set a new password with.", 66, 17);
        var resetEmail = resetDialog.Field("ResetEmail", "E-MAIL", "you@example.com", InputContent.Email, 100);
        var resetInfo = resetDialog.Message("ResetInformation", SignInLook.MutedInk);
        var resetSubmit = resetDialog.Button("ResetSubmit", "Send code", Blue);
        resetDialog.Fit();
        var firstStep = resetDialog.Card.Size;
        // The second step, shown once a code went out by mail.
        var resetCode = resetDialog.Field("ResetCode", "CODE FROM THE MAIL", "8 digits", InputContent.IntegerNumber, 8);
        var resetNewPassword = resetDialog.Field("ResetNewPassword", "NEW PASSWORD", "at least 6 characters", InputContent.Password, 100);
        var resetSetPassword = resetDialog.Button("ResetSetPassword", "Set new password", Green);
        resetDialog.Fit();
        var resetCodeStep = new ResetCodeStep(resetDialog.Card, firstStep, resetDialog.Card.Size,
            [resetCode, resetNewPassword, resetSetPassword, resetDialog.Card.Find<TextNode>("ResetCodeLabel")!, resetDialog.Card.Find<TextNode>("ResetNewPasswordLabel")!]);
        resetCodeStep.Show(false);

        var otpDialog = new DialogBuilder(root, "OtpDialog", "Verify your account", 0, closable: false);
        otpDialog.Paragraph("Hint", "Your account is not verified yet. Enter its 4-digit verification code to go on.", 66, 17);
        var otpInput = otpDialog.Field("OtpCode", "VERIFICATION CODE", "4 digits", InputContent.IntegerNumber, 4);
        var otpInfo = otpDialog.Message("OtpInformation", Error);
        var otpSubmit = otpDialog.Button("OtpSubmit", "Verify", Green);
        var otpResend = otpDialog.Link("OtpResend", "Send the code again", sharesRow: true);
        otpResend.SetActive(false);
        var otpSwitch = otpDialog.Link("OtpSwitchUser", "Use another account");
        otpDialog.Fit();

        var statusDialog = new DialogBuilder(root, "ServerStatusDialog", "Server status", 0, closable: false);
        var statusText = statusDialog.Paragraph("Information", "", 84, 19, Ink);
        var retry = statusDialog.Button("Retry", "Try again", Blue);
        var statusSwitch = statusDialog.Link("StatusSwitchUser", "Use another account");
        statusDialog.Fit();

        var updateDialog = new DialogBuilder(root, "UpdateDialog", "Update required", 0, closable: false);
        updateDialog.Paragraph("Information", "A new version of the game is out. Update to keep playing.", 60, 19, Ink);
        var update = updateDialog.Button("UpdateButton", "Update now", Green);
        var quit = updateDialog.Button("QuitButton", "Quit", new Color(120, 126, 146));
        updateDialog.Fit();

        var screen = new LoginSplashScreen
        {
            splashCanvas = splash,
            splashProgressFill = fill,
            splashProgressText = progressText,
            loginCanvas = login,
            guestButton = guest,
            idLoginButton = idButton,
            facebookButton = facebook,
            facebookUnavailableText = facebookReason,
            registerLink = register,
            guestBonusText = guestBonus,
            facebookBonusText = facebookBonus,
            signInMessageText = message,
            idLoginDialog = loginDialog.Root,
            loginEmail = loginEmail,
            loginPassword = loginPassword,
            loginInvalidEmailorPassword = loginError,
            loginSubmitButton = loginSubmit,
            loginForgotPasswordLink = forgot,
            loginRegisterLink = loginRegister,
            loginCloseButton = loginDialog.Close!,
            idRegisterDialog = registerDialog.Root,
            regiterEmail = registerEmail,
            registerPassword = registerPassword,
            registerNickname = registerNickname,
            registerInviteCode = registerInvite,
            registerUsername = registerUsername,
            registerWhatsappNumber = registerWhatsapp,
            registerInvalidInput = registerError,
            registerAgeConfirmed = registerAge,
            registerRegion = registerRegion,
            registerSubmitButton = registerSubmit,
            registerCloseButton = registerDialog.Close!,
            forgetPasswordDialog = resetDialog.Root,
            resetPasswordEmail = resetEmail,
            resetPasswordInformationText = resetInfo,
            resetPasswordSubmitButton = resetSubmit,
            resetPasswordCode = resetCode,
            resetPasswordNewPassword = resetNewPassword,
            resetPasswordSetButton = resetSetPassword,
            resetPasswordCodeStep = resetCodeStep,
            resetPasswordCloseButton = resetDialog.Close!,
            otpDialog = otpDialog.Root,
            otpInputField = otpInput,
            otpSubmitInformationText = otpInfo,
            otpSubmitButton = otpSubmit,
            otpBtn = otpResend,
            otpSwitchUserLink = otpSwitch,
            serverStatusDialog = statusDialog.Root,
            serverStatusInformationText = statusText,
            serverStatusRetryButton = retry,
            serverStatusSwitchUserLink = statusSwitch,
            serverStatusDialogAppVersion = updateDialog.Root,
            updateAppButton = update,
            quitAppButton = quit,
        };
        splash.SetActive(true);
        login.SetActive(false);
        return screen;
    }

    /// <summary>The dark table, soft glows in the four seat colours, and the game's mark: four pawns round a dice.</summary>
    private static void BuildBackdrop(Node root)
    {
        Place(root, new ImageNode("Background") { Color = Background }, CentreX, 480, 540, 960);
        // A soft halo round the mark: rings that fade outwards.
        for (var ring = 0; ring < 5; ring++)
            Place(root, new ImageNode("Halo" + ring.ToString(CultureInfo.InvariantCulture), "circle") { Color = new Color(70, 110, 255, 11) },
                CentreX, 250, 260 + ring * 70, 260 + ring * 70);

        // The 220 square gives the mark its own coordinates with the middle at (110, 110), so
        // moving this node moves the plate, pawns and dice together.
        var mark = Place(root, new Node("Mark"), CentreX, 250, 220, 220);
        Place(mark, new ImageNode("Plate", "circle") { Color = new Color(255, 255, 255, 22) }, 110, 110, 210, 210);
        Color[] seats = [new(250, 12, 12), new(0, 86, 255), new(255, 163, 0), new(8, 174, 30)];
        (float X, float Y)[] spots = [(110, 34), (186, 110), (110, 186), (34, 110)];
        // Colours and spots are paired by index, clockwise from the top: red, blue, orange, green.
        // Each spot lies 76 from the middle; both arrays need four entries.
        for (var i = 0; i < 4; i++)
            Place(mark, new ImageNode("Pawn" + i.ToString(CultureInfo.InvariantCulture), "pawn") { Color = seats[i] }, spots[i].X, spots[i].Y, 46, 56);
        Place(mark, new ImageNode("Dice", "dice_6"), 110, 110, 70, 70);

        // Placed on the root and not on the splash, so the title, tagline and version stay in view
        // when the sign-in layer takes over.
        Text(root, "Title", "Velmora", CentreX, 410, 460, 70, 58, Color.White, bold: true);
        Text(root, "Tagline", "Roll  ·  Race  ·  Win", CentreX, 460, 460, 30, 20, Gold, bold: true);
        Text(root, "Version", StaticStrings.appVersionNumber, CentreX, 940, 200, 20, 13, new Color(120, 130, 170));
    }

    /// <summary>The bonus pill on a sign-in button's right end.</summary>
    private static TextNode Badge(ButtonNode button, string name)
    {
        // Pinned over the button's top right corner, clear of its label.
        var pill = Place(button, new ImageNode(name + "Pill", "circle") { Color = Gold }, button.Size.X - 34, 0, 78, 26);
        // The text is centred at (39, 13), half of the 78 x 26 pill. It starts empty, and the pill
        // is a separate parent node, so hiding this text alone leaves the gold shape showing.
        return Text(pill, name, "", 39, 13, 74, 24, 14, new Color(60, 40, 0), bold: true);
    }
}
