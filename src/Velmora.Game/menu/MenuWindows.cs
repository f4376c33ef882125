namespace Velmora.Game.Menu;

/// <summary>The menu's windows, built with the menu scene.</summary>
public sealed class MenuWindows
{
    public required ChangeNameDialog ChangeName { get; init; }
    public required PlayerInfoController PlayerInfo { get; init; }
    public required EditProfileController EditProfile { get; init; }
    public required SettingsWindowController Settings { get; init; }
    public required PlayLimitsWindow PlayLimits { get; init; }
    public required DiceFairnessWindow Dice { get; init; }
    public required FortuneWheelManager Wheel { get; init; }
    public required ReferralWindow Referral { get; init; }
    public required ShareWindowController Invitation { get; init; }
    public required PrivacyPolicyWindowController Privacy { get; init; }
    public required TermsConditions Terms { get; init; }
    public required ConfirmDialog Confirm { get; init; }
    public required TablesCanvas Tables { get; init; }
}
