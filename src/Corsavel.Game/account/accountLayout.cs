using System.Runtime.CompilerServices;

namespace Corsavel.Game;

/// <summary>
/// The account screens of the main scene, one file each under account/screens/: the login, the sign-up, the
/// password reset and the user agreement (drawn over the game), the settings and the avatar picker; the
/// forms' shared fields on "Main Camera".
/// </summary>
internal static class accountLayout
{
    public const string LoginPanel = "2_Panel_Login";
    public const string SignupPanel = "3_Panel_Signup";
    public const string ResetPanel = "1_Panel_PasswordReset";
    public const string AgreementPanel = "53_Panel_UserAgreement";
    public const string SettingsPanel = "51_Panel_Settings";
    public const string AvatarPanel = "52_Panel_Avatar";

    private static int _registered;

    [ModuleInitializer]
    internal static void register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GameScreens.AddSetup("account", ctx => ctx.camera.AddComponent<accountForms>());
        GameScreens.AddPanel(SettingsPanel, settingsScreen.build, 510);
        GameScreens.AddPanel(AvatarPanel, avatarScreen.build, 520);
        GameScreens.AddPanel(LoginPanel, loginScreen.build, 700);
        GameScreens.AddPanel(SignupPanel, signupScreen.build, 701);
        GameScreens.AddPanel(ResetPanel, passwordResetScreen.build, 702);
        GameScreens.AddPanel(AgreementPanel, agreementScreen.build, 703);
    }
}
