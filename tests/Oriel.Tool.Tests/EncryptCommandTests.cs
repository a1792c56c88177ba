/*
 * Checks that the encrypt command turns a module and its debug symbols into files the player can
 * decrypt. Each test starts from random module and symbol files and a configuration record with a
 * known key, runs the command into an output folder that does not exist yet, and decrypts the
 * result with the player's own CryptoMgr. The key comes from the record given with --config, or
 * from the application's default setting without one. Refused inputs must leave the output folder
 * uncreated.
 */
using System.Security.Cryptography;
using System.Text;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tool.Tests;

public class EncryptCommandTests : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters give sixteen bytes in UTF-8, the key size of AES-128.
    /// </summary>
    private const string Key = "ABCDEFGHIJKLMNOP";

    private readonly TempFolder _temp = new();
    /// <summary>
    /// Fixed seeds give the same bytes on every run, and different seeds keep the module and its
    /// symbols from being mistaken for each other.
    /// </summary>
    private readonly byte[] _dll = RandomBytes(5000, 1);
    private readonly byte[] _pdb = RandomBytes(1234, 2);

    /// <summary>
    /// The symbols lie beside the module under the same base name, which is how the command finds
    /// them when --pdb is not given.
    /// </summary>
    public EncryptCommandTests()
    {
        _temp.Write("build/A_ZEFA.HotFix.dll", _dll);
        _temp.Write("build/A_ZEFA.HotFix.pdb", _pdb);
        Config(Key);
    }

    public void Dispose() => _temp.Dispose();

    private string Out => _temp.Combine("Assets/HotUpdateResources/Main/DLL");

    private void Config(string key) => _temp.Write("AppConfig.json", $$"""{ "AppVersion": "1.0.0", "DLL_Key": "{{key}}" }""");

    private (int Code, string Output, string Error) Encrypt(params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(["encrypt", "--dll", _temp.Combine("build/A_ZEFA.HotFix.dll"), "--out", Out, .. extra], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_module_and_its_symbols_beside_it_are_encrypted_with_the_records_key_as_the_player_decrypts()
    {
        var (code, output, _) = Encrypt("--config", _temp.Combine("AppConfig.json"));

        Assert.Equal(0, code);
        // The key must not leak into what the command prints, as that may end up in build logs.
        Assert.DoesNotContain(Key, output);
        var dll = File.ReadAllBytes(Path.Combine(Out, "A_ZEFA.HotFix.dll.bytes"));
        var pdb = File.ReadAllBytes(Path.Combine(Out, "A_ZEFA.HotFix.pdb.bytes"));
        Assert.Equal(_dll, CryptoMgr.AesDecrypt(dll, Key));
        Assert.Equal(_pdb, CryptoMgr.AesDecrypt(pdb, Key));
        // The algorithm itself, independent of the player's service: AES-128, ECB, PKCS #7.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        Assert.Equal(_dll, aes.DecryptEcb(dll, PaddingMode.PKCS7));
        // PKCS #7 always adds between 1 and 16 bytes, so the length goes up to the next multiple
        // of 16. For 5000 bytes that is 312 whole blocks plus one, 313 * 16 = 5008.
        Assert.Equal((_dll.Length / 16 + 1) * 16, dll.Length);
    }

    [Fact]
    public void Without_a_record_the_default_key_setting_is_used()
    {
        Assert.Equal(0, Encrypt().Code);

        Assert.Equal(_dll, CryptoMgr.AesDecrypt(File.ReadAllBytes(Path.Combine(Out, "A_ZEFA.HotFix.dll.bytes")), AppEnvironment.DllKey));
    }

    [Theory]
    [InlineData("""{ /* development */ "DLL_Key": "ABCDEFGHIJKLMNOP", }""")]
    [InlineData("""{ "AppVersion": "2.0.0" }""")] // no key: the record's default
    [InlineData("""{ "dll_key": "ABCDEFGHIJKLMNOP" }""")] // names are exact
    [InlineData("""{ "DLL_Key": "QRSTUVWXYZABCDEF", "DLL_Key": "ABCDEFGHIJKLMNOP" }""")]
    public void The_key_is_the_one_the_player_reads_from_the_same_record(string record)
    {
        var file = _temp.Write("record.json", record);
        // Read as the player reads its --config record, under a path of this test's own.
        var resource = "EncryptCommandTests/" + Guid.NewGuid().ToString("N");
        Resources.MapFile(resource, file);
        // The expected key is taken from the player's own reader and not written in the rows, so
        // comments, trailing commas, letter case and repeated names need only be treated alike on
        // both sides.
        var playerKey = Resources.LoadRecord<AppConfig>(resource)!.DLL_Key;

        Assert.Equal(0, Encrypt("--config", file).Code);

        Assert.Equal(_dll, CryptoMgr.AesDecrypt(File.ReadAllBytes(Path.Combine(Out, "A_ZEFA.HotFix.dll.bytes")), playerKey));
    }

    [Fact]
    public void Symbols_of_an_earlier_build_are_removed_when_this_one_has_none()
    {
        // The first run has to leave encrypted symbols in the output folder, or there would be
        // nothing stale to remove.
        Assert.Equal(0, Encrypt("--config", _temp.Combine("AppConfig.json")).Code);
        File.Delete(_temp.Combine("build/A_ZEFA.HotFix.pdb"));

        var (code, output, _) = Encrypt("--config", _temp.Combine("AppConfig.json"));

        Assert.Equal(0, code);
        Assert.False(File.Exists(Path.Combine(Out, "A_ZEFA.HotFix.pdb.bytes")));
        Assert.Contains("no debug symbols", output);
    }

    [Theory]
    [InlineData("ABCDEFGHIJKLMNO")] // 15
    [InlineData("ABCDEFGHIJKLMNOPQ")] // 17
    [InlineData("密钥密钥密钥密钥密钥密钥密钥密钥")] // 16 characters, 48 bytes
    [InlineData("")]
    public void A_key_that_is_not_16_single_byte_characters_fails_and_writes_nothing(string key)
    {
        Config(key);

        var (code, output, error) = Encrypt("--config", _temp.Combine("AppConfig.json"));

        Assert.Equal(1, code);
        Assert.Contains("16", error);
        Assert.False(Directory.Exists(Out));
        // Every string contains the empty one, so the check for a leaked key makes sense for
        // non-empty keys alone.
        if (key.Length > 0)
            Assert.DoesNotContain(key, output + error);
    }

    /// <summary>
    /// A file that is not there counts as a wrong command line and gives 2, while a record that
    /// exists but cannot be parsed is a failure of the run and gives 1.
    /// </summary>
    [Theory]
    [InlineData("--pdb", "build/none.pdb", 2)]
    [InlineData("--config", "none.json", 2)]
    [InlineData("--config", "broken.json", 1)]
    public void Missing_inputs_and_broken_records_are_refused(string option, string file, int expected)
    {
        _temp.Write("broken.json", "{ \"DLL_Key\": ");

        Assert.Equal(expected, Encrypt(option, _temp.Combine(file)).Code);
        Assert.False(Directory.Exists(Out));
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
