/*
 * Builds a 10 by 10 room split by a wall that leaves a gap at one end, then writes the build
 * result, its regions and one path's status and corners to the test output, asserting nothing.
 */
using System.Numerics;
using Turncoat.Engine.Navigation;
using Xunit.Abstractions;

namespace Turncoat.Engine.Tests.Navigation;

public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        f.Wall(-0.25f, -5, 0.25f, 3);
        var m = f.Build();
        output.WriteLine(m.LastBuild.ToString());
        for (int i = 0; i < m.RegionCount; i++) output.WriteLine(m.GetRegion(i).ToString());
        var p = new NavPath();
        bool ok = m.CalculatePath(new Vector3(-3, 0, -3), new Vector3(3, 0, -3), p);
        output.WriteLine($"{ok} {p.Status}");
        foreach (var c in p.Corners) output.WriteLine(c.ToString());
    }
}
