/*
 * Checks how ModuleKey.FromRecord turns a JSON record on disk into key bytes. Each case writes its
 * text through Record into a temporary folder that belongs to that test instance, then compares
 * the bytes returned or the refusal thrown.
 */
using System.Text;

namespace Oriel.Release.Tests;

public class ModuleKeyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oriel-release-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Record(string json)
    {
        var file = Path.Combine(_folder, "AppConfig.json");
        File.WriteAllText(file, json);
        return file;
    }

    /// <summary>
    /// A null expectation stands for the default key. The name is matched by exact case, so DLL_KEY
    /// counts as absent; the last row shows that a comment and a trailing comma are accepted.
    /// </summary>
    [Theory]
    [InlineData("""{ "AppVersion": "1.0.0", "DLL_Key": "ABCDEFGHIJKLMNOP" }""", "ABCDEFGHIJKLMNOP")]
    [InlineData("""{ "AppVersion": "1.0.0" }""", null)]
    [InlineData("""{ "DLL_KEY": "ABCDEFGHIJKLMNOP" }""", null)]
    [InlineData("{ \"DLL_Key\": \"ABCDEFGHIJKLMNOP\", // development\n }", "ABCDEFGHIJKLMNOP")]
    public void A_record_gives_its_key_or_without_one_the_default(string json, string? expected)
    {
        Assert.Equal(Encoding.ASCII.GetBytes(expected ?? ModuleKey.Default), ModuleKey.FromRecord(Record(json)));
    }

    [Fact]
    public void Without_a_record_the_key_is_the_default()
    {
        Assert.Equal(Encoding.ASCII.GetBytes(ModuleKey.Default), ModuleKey.FromRecord(null));
        Assert.Equal(ModuleCipher.KeyLength, ModuleKey.Default.Length);
    }

    /// <summary>
    /// A key that is present but null is refused, unlike a missing one, which gives the default.
    /// </summary>
    [Theory]
    [InlineData("null", "holds null")]
    [InlineData("[]", "not a valid record")]
    [InlineData("""{ "DLL_Key": 1234567890123456 }""", "not a valid record")]
    [InlineData("""{ "DLL_Key": null }""", "16 single-byte characters")]
    [InlineData("""{ "DLL_Key": "ABCDEFGHIJKLMNOPQRSTUVWXYZABCDEF" }""", "16 single-byte characters")]
    public void A_record_without_a_usable_key_is_refused_by_its_file_name(string json, string message)
    {
        var file = Record(json);

        var error = Assert.Throws<InvalidDataException>(() => ModuleKey.FromRecord(file));

        Assert.Contains(message, error.Message);
        Assert.Contains(file, error.Message);
        // The 32-character row starts with these letters, so a message that quoted the key would
        // fail here.
        Assert.DoesNotContain("ABCDEFGHIJKLMNOP", error.Message);
    }
}
