using Engine.Settings;
using Norvale.App;

namespace Norvale.Tests.Boot;

/// <summary>Data folders whose terms-of-service panel has been answered, so a run goes straight past it.</summary>
internal static class ConsentedData
{
    /// <summary>Stores the consent in the prefs of <paramref name="dataDir"/> (created when missing) and returns the folder.</summary>
    public static string Accept(string dataDir)
    {
        var prefs = new PrefsStore(Path.Combine(dataDir, PrefsStore.DefaultFileName));
        prefs.SetInt(Main.TosConsentKey, 1);
        prefs.Save();
        return dataDir;
    }
}
