/*
 * Checks the lookup of function addresses in a Linux shared library, read as a plain file. One
 * test searches the real raylib library beside the test program; the other feeds in files that are
 * empty, foreign, truncated or absent and expects an empty result instead of an exception.
 */
namespace Turncoat.Desktop.Tests;

public sealed class ElfSymbolsTests
{
    private static readonly string RaylibLinux = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    private static readonly string[] Names = ["glfwSetMouseButtonCallback", "InitWindow", "CloseWindow"];

    [SkippableFact]
    public void The_shipped_raylib_for_linux_names_the_window_library_s_button_listener_and_its_own_functions()
    {
        Skip.IfNot(File.Exists(RaylibLinux), $"No raylib for Linux at {RaylibLinux}.");
        var found = ElfSymbols.Find(RaylibLinux, Names);
        // Both sides are sorted, since the order of the dictionary's keys is no part of the
        // result.
        Assert.Equal(Names.Order(), found.Keys.Order());
        Assert.All(found.Values, address => Assert.True(address > 0));
        // Three different addresses show that each name was matched to its own symbol.
        Assert.Equal(3, found.Values.Distinct().Count());
    }

    public static TheoryData<string> BadFiles => new() { "empty", "text", "header only", "cut short", "missing" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_whole_library_gives_no_symbols_and_no_error(string what)
    {
        var path = Path.Combine(Path.GetTempPath(), $"turncoat-elf-{Guid.NewGuid():N}.so");
        try
        {
            // The header case is 7 identifying bytes and 57 zeros, 64 in all, the length of a
            // 64-bit ELF header. The cut case keeps the first 4096 bytes of the real library;
            // without one, 7 + 4089 bytes make the same length, with every later offset and count
            // at its largest.
            byte[] bytes = what switch
            {
                "empty" => [],
                "text" => "not a library at all, just some words in a file"u8.ToArray(),
                "header only" => [0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, .. new byte[57]],
                "cut short" when File.Exists(RaylibLinux) => File.ReadAllBytes(RaylibLinux)[..4096],
                "cut short" => [0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, .. Enumerable.Repeat((byte)0xff, 4089)],
                _ => [],
            };
            // The missing case leaves the path without a file; File.Delete below accepts that too.
            if (what != "missing") File.WriteAllBytes(path, bytes);
            Assert.Empty(ElfSymbols.Find(path, Names));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
