using System.Numerics;

namespace Oriel.Bench;

/// <summary>The 200 strings of <see cref="LabelDrawBench"/> and where each is drawn: runs of
/// Chinese and Latin characters, 50 characters without spaces, the same for every run.</summary>
internal static class LabelTexts
{
    public const int Count = 200;
    public const int Length = 50;
    public const int FontSize = 20;
    public const int Rows = 40;

    private const string Chinese = "欢迎来到游戏世界网络连接服务器更新资源下载完成请稍候设置帮助账号登录密码确认取消返回开始任务活动商城礼包限时特惠背包角色技能装备排行公告邮件好友";
    private const string Latin = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string[] Make()
    {
        var texts = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            var random = new Random(1000 + i);
            var chars = new List<char>(Length + 8);
            while (chars.Count < Length)
            {
                for (var n = random.Next(2, 6); n > 0; n--)
                    chars.Add(Chinese[random.Next(Chinese.Length)]);
                for (var n = random.Next(2, 7); n > 0; n--)
                    chars.Add(Latin[random.Next(Latin.Length)]);
            }

            texts[i] = new string(chars.GetRange(0, Length).ToArray());
        }

        return texts;
    }

    /// <summary>Top-left corner of a string in window pixels (origin top left, y down): 40 rows of
    /// five columns. Lines overlap, for both renderers alike.</summary>
    public static Vector2 TopLeft(int index) => new(8 + (240 * (index / Rows)), 4 + (18 * (index % Rows)));

    /// <summary>Every distinct character of the strings, for Raylib's font.</summary>
    public static int[] Codepoints(string[] texts) =>
        texts.SelectMany(t => t.EnumerateRunes().Select(r => r.Value)).Distinct().Order().ToArray();
}
