using System.Globalization;

namespace Norvale.Bench;

/// <summary>One measured line: ours against the peer, in the same unit, with the goal it is held to.</summary>
public sealed record BenchResult(string Name, double Ours, string Unit, double Peer, string PeerUnit, string Goal)
{
    public double Ratio => Peer == 0 ? double.NaN : Ours / Peer;

    public string Format(string suite) => string.Create(CultureInfo.InvariantCulture,
        $"BENCH {suite}/{Name} ours={Ours:0.###} {Unit} peer={Peer:0.###} {PeerUnit} ratio={Ratio:0.###} goal={Goal}");
}
