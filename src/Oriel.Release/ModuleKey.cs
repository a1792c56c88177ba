using System.Text;
using System.Text.Json;

namespace Oriel.Release;

/// <summary>
/// The key of <see cref="ModuleCipher"/> as a configuration record carries it: the text field
/// <c>DLL_Key</c>, 16 single-byte characters whose UTF-8 bytes are the AES-128 key. A record that
/// names none carries <see cref="Default"/>. The key text never goes into a message.
/// </summary>
public static class ModuleKey
{
    /// <summary>The environment variable that replaces the development key.</summary>
    public const string Setting = "ORIEL_DLL_KEY";

    private const string DevelopmentKey = "PLOVENTRACK_MZEA";

    // As the player reads its records: fields by their exact names, comments and trailing commas allowed.
    private static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The key a new configuration record carries: the <see cref="Setting"/> variable, else the development key.</summary>
    public static string Default { get; } = Environment.GetEnvironmentVariable(Setting) is { Length: > 0 } value ? value : DevelopmentKey;

    /// <summary>
    /// The cipher key of the configuration record in <paramref name="recordFile"/> (JSON with the
    /// record's field names; the other fields are the player's to check), or of a record without
    /// a file, which carries <see cref="Default"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The record is no JSON object, or its key is not 16 single-byte characters.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static byte[] FromRecord(string? recordFile)
    {
        var text = recordFile is null ? Default : Read(recordFile).DLL_Key;
        var key = Encoding.UTF8.GetBytes(text ?? "");
        if (text is not { Length: ModuleCipher.KeyLength } || key.Length != ModuleCipher.KeyLength)
            throw new InvalidDataException($"DLL_Key of the configuration record must be 16 single-byte characters (AES-128){(recordFile is null ? "" : " in " + recordFile)}");
        return key;
    }

    private static KeyField Read(string recordFile)
    {
        try
        {
            return JsonSerializer.Deserialize<KeyField>(File.ReadAllText(recordFile), RecordOptions)
                ?? throw new InvalidDataException($"configuration record '{recordFile}' holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"configuration record '{recordFile}' is not a valid record: {e.Message}", e);
        }
    }

    /// <summary>The one field of the record this library reads.</summary>
    private sealed class KeyField
    {
        public string? DLL_Key = Default;
    }
}
