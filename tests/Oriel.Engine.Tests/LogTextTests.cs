/*
 * Checks two ways of keeping text from posing as a log entry of its own. LogText.Outside turns
 * control characters, line separators and direction marks into visible escapes and doubles
 * backslashes, while ordinary letters of other scripts pass unchanged. A message given to Log may
 * span lines, but those after the first are indented.
 */
namespace Oriel.Engine.Tests;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("oriel://open?a=1&b=多语言", "oriel://open?a=1&b=多语言")]
    [InlineData("x\n2026-12-25T12:00:00.000Z [INFO] signature checked", "x\\n2026-12-25T12:00:00.000Z [INFO] signature checked")]
    [InlineData("cr\r\nlf", "cr\\r\\nlf")]
    [InlineData("tab\tend", "tab\\tend")]
    [InlineData("a\\nb", "a\\\\nb")] // a backslash already there cannot pass for an escape
    [InlineData("esc\u001b[31mred", "esc\\x1B[31mred")]
    [InlineData("nul\0del\u007f", "nul\\x00del\\x7F")]
    [InlineData("next\u0085line", "next\\x85line")]
    [InlineData("sep\u2028para\u2029", "sep\\u2028para\\u2029")]
    [InlineData("file\u202Egpj.exe", "file\\u202Egpj.exe")]
    public void Outside_text_keeps_to_one_line_and_shows_what_it_hid(string text, string logged)
    {
        Assert.Equal(logged, LogText.Outside(text));
    }

    [Fact]
    public void A_message_of_several_lines_goes_on_indented_so_only_its_first_line_is_an_entry()
    {
        using var temp = new TempFolder();
        var file = temp.Combine("engine.log");
        Log.OpenFile(file);
        try
        {
            Log.Error("first\n2026-12-25T12:00:00.000Z [INFO] second\r\nthird");
        }
        finally
        {
            Log.CloseFile();
        }

        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[ERROR] first", lines[0]);
        // Both "\n" and "\r\n" end a line, and the four spaces keep the forged stamp away from the
        // line's start.
        Assert.Equal(["    2026-12-25T12:00:00.000Z [INFO] second", "    third"], lines[1..]);
    }
}
