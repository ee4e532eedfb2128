namespace Norvale.App;

/// <summary>Where the game looks for updates: an update server's root address and its patch paths, or none (offline).</summary>
public sealed record LaunchOptions
{
    /// <summary>The update server's root address ending in "/"; null runs without an update check.</summary>
    public string? PatchServer { get; init; }

    /// <summary>Patch key to path below <see cref="PatchServer"/> (the server's "patches.json").</summary>
    public IReadOnlyDictionary<string, string> PatchPaths { get; init; } = new Dictionary<string, string>();

    /// <summary>Where the packaged files are built; beside the program unless set.</summary>
    public string? PackageRoot { get; init; }

    /// <summary>
    /// A development run (`play --game DIR`, `--watch`): the game folder's scripts and packaged files win over
    /// the copies an earlier run left in the data folder. A release run keeps the data folder first.
    /// </summary>
    public bool Development { get; init; }

    /// <summary>
    /// The public key (PEM) update lists must be signed with, instead of the game's settings/update.pub; the
    /// demo server's own key, which exists only on this machine.
    /// </summary>
    public string? UpdatePublicKey { get; init; }

    /// <summary>
    /// The game server as "host:port", or null for none: the scripts then play offline. The avatar server's
    /// base address goes with it (null keeps the deployment's).
    /// </summary>
    public string? GameServer { get; init; }

    public string? AvatarServer { get; init; }

    public static LaunchOptions Offline { get; } = new();
}
