namespace Gomoku.Client;

/// <summary>Forgets the platform login's managers and stand-ins, so a test starts fresh.</summary>
internal static class PlatformLoginReset
{
    public static void All()
    {
        TaptapManager.ResetInstance();
        TaptapLoginManager.ResetInstance();
        TaptapLoginManager.ResetHandlers();
        TaptapAuitManager.ResetInstance();
        IDFAHelper.ResetInstance();
        TapPlatformSdk.Reset();
        ComplianceKit.Reset();
    }
}
