using Engine.Host;

namespace Norvale.App.Commands;

/// <summary>What a checked `play` command line asks for.</summary>
/// <param name="Host">The host's options: window or headless, frames, time step, data folder, screenshot.</param>
/// <param name="Game">The game folder to run.</param>
/// <param name="Development">A development run (--game or --watch): the game folder's files win over the data folder's copies.</param>
/// <param name="Watch">--watch: reload what changes in the game folder.</param>
/// <param name="AcceptTerms">--accept-terms.</param>
/// <param name="Strict">--strict: the first Lua error ends the run.</param>
/// <param name="PatchServer">--patch-server, or null.</param>
/// <param name="GameServer">--game-server as "HOST:PORT", or null.</param>
/// <param name="Offline">--offline.</param>
/// <param name="Seed">The random source's seed (--seed, else from the clock).</param>
/// <param name="Until">--until TEXT, or null.</param>
/// <param name="Input">Where the input comes from.</param>
internal sealed record PlaySettings(
    HostOptions Host, string Game, bool Development, bool Watch, bool AcceptTerms, bool Strict,
    string? PatchServer, string? GameServer, bool Offline, int Seed, string? Until, PlayInput Input);
