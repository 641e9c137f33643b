using Hazelpop.Fuzz;
using Xunit.Abstractions;

namespace Hazelpop.Window.Tests;

/// <summary>
/// The fuzzers of tools/Hazelpop.Fuzz with their fixed seed and a small count, so that CI keeps them honest;
/// `dotnet run --project tools/Hazelpop.Fuzz -c Release -- all` is the long run behind docs/reliability.md.
/// </summary>
// The level fuzzer runs the engine in this process.
[Collection("engine")]
public sealed class FuzzTests(ITestOutputHelper output)
{
    static string FuzzDll => typeof(FuzzTests).Assembly
        .GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == "HazelpopFuzz").Value!;

    void Show(object result, IEnumerable<string> failures)
    {
        output.WriteLine(result.ToString());
        foreach (var f in failures) output.WriteLine("  " + f);
    }

    [Fact]
    public void Mutated_level_files_and_tables_load_or_are_refused_and_never_land_outside_the_walls()
    {
        var r = LevelFuzz.Run(seed: 1, count: 150);
        Show(r, r.Failures);
        Assert.True(r.Clean);
        Assert.True(r.Loaded > 0 && r.Refused > 0 && r.ShotsLanded > 0, "the mutations reach both outcomes and the shots");
    }

    [Fact]
    public void Command_lines_and_settings_never_end_in_a_stack_trace()
    {
        var r = CliFuzz.Run(seed: 1, count: 300);
        Show(r, r.Failures);
        Assert.Equal(0, r.StackTraces);
        Assert.True(r.Accepted > 0 && r.Refused > 0);
    }

    [Fact]
    public void A_preference_writer_killed_mid_write_loses_nothing_it_saved()
    {
        var r = PrefsKill.Run(seed: 1, kills: 5, FuzzDll);
        Show(r, r.Failures);
        Assert.True(r.Clean);
        Assert.True(r.Saves > 0);
    }

    [Fact]
    public void Damaged_fonts_are_refused_or_load_without_crashing_the_native_reader()
    {
        // The fonts the check lets through are loaded by raylib in a child on the tests' display.
        using var screen = GameWindow.LeaseDisplay();
        var old = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", screen.Name);
        try
        {
            var r = FontFuzz.Run(seed: 1, count: 120, FuzzDll);
            Show(r, r.Failures);
            Assert.True(r.Clean);
            Assert.True(r.Accepted > 0 && r.Refused > 0);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", old); }
    }
}
