using System.Runtime.InteropServices;

namespace Oriel.Player;

/// <summary>The few facts about users that .NET does not give: this process's user id, and who
/// owns a path. Unix only.</summary>
internal static class UnixUser
{
    private const int AtCurrentFolder = -100;
    private const int AtDoNotFollowLinks = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxMode = 0x2;
    private const uint StatxUid = 0x8;
    private const int FileTypeMask = 0xF000;
    private const int DirectoryType = 0x4000;

    /// <summary>The effective user id of this process.</summary>
    public static uint EffectiveId => GetEffectiveUserId();

    /// <summary>Whether <paramref name="path"/> is a folder itself (not a link to one), owned by
    /// this process's user, that no one else may enter; <paramref name="why"/> says what is wrong.
    /// The owner is checked on Linux (statx); elsewhere the link and the mode are.</summary>
    public static bool IsPrivateFolder(string path, out string why)
    {
        if (OperatingSystem.IsLinux())
        {
            // statx has one layout on every Linux architecture, unlike stat.
            var status = new byte[256];
            if (Statx(AtCurrentFolder, path, AtDoNotFollowLinks, StatxType | StatxMode | StatxUid, status) != 0)
            {
                why = $"it cannot be examined (error {Marshal.GetLastPInvokeError()})";
                return false;
            }

            var owner = BitConverter.ToUInt32(status, 20);
            var mode = BitConverter.ToUInt16(status, 28);
            why = (mode & FileTypeMask) != DirectoryType ? "it is not a folder (or is a link)"
                : owner != EffectiveId ? $"it belongs to user {owner}, not {EffectiveId}"
                : (mode & 0x3F) != 0 ? $"others may use it (mode {Convert.ToString(mode & 0xFFF, 8)})"
                : "";
            return why.Length == 0;
        }

        var folder = new DirectoryInfo(path);
        why = !folder.Exists ? "it is not a folder"
            : folder.LinkTarget is not null ? "it is a link"
            : (folder.UnixFileMode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)) != 0 ? $"others may use it ({folder.UnixFileMode})"
            : "";
        return why.Length == 0;
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] status);
}
