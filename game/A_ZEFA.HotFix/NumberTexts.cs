using System.Globalization;

/// <summary>The texts of the score and the best score, made once when the module starts, so a
/// frame in which the score changes builds no string. Scores past the table are rare and are
/// formatted as they come.</summary>
internal static class NumberTexts
{
    private const int Cached = 20_000;

    private static readonly string[] Scores = Make(static n => n.ToString(CultureInfo.InvariantCulture));
    private static readonly string[] Bests = Make(static n => "最高分 " + n.ToString(CultureInfo.InvariantCulture));

    public static string Score(int value) =>
        (uint)value <= Cached ? Scores[value] : value.ToString(CultureInfo.InvariantCulture);

    public static string Best(int value) =>
        (uint)value <= Cached ? Bests[value] : "最高分 " + value.ToString(CultureInfo.InvariantCulture);

    private static string[] Make(Func<int, string> text)
    {
        var texts = new string[Cached + 1];
        for (var i = 0; i <= Cached; i++)
            texts[i] = text(i);
        return texts;
    }
}
