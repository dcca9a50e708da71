using System.Globalization;
using System.Text;

namespace Turncoat.Game.Autoplay;

/// <summary>What stopped a chaos run: the seed, the frame, the scene, the invariants that broke and the last actions before it.</summary>
public sealed record ChaosFailure(int Seed, long Frame, string Scene, IReadOnlyList<InvariantFailure> Failures, IReadOnlyList<string> LastActions)
{
    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(inv, $"Chaos run FAILED: seed {Seed}, frame {Frame}, scene {Scene}");
        foreach (var f in Failures) sb.AppendLine(inv, $"  broken: {f.Invariant}: {f.What}");
        sb.AppendLine(inv, $"  the last {LastActions.Count} actions, oldest first:");
        foreach (var a in LastActions) sb.AppendLine("    " + a);
        return sb.ToString().TrimEnd();
    }
}
