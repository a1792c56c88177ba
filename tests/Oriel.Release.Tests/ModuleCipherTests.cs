using System.Security.Cryptography;

namespace Oriel.Release.Tests;

public class ModuleCipherTests
{
    [Fact]
    public void Is_AES_128_in_ECB_with_PKCS7()
    {
        // FIPS-197 appendix C.1. Equal blocks give equal blocks (ECB: no vector, no chaining), and
        // whole blocks of plain text gain one whole block of padding (PKCS #7).
        var key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        var plain = Convert.FromHexString("00112233445566778899aabbccddeeff");

        var cipher = ModuleCipher.Encrypt([.. plain, .. plain], key);

        Assert.Equal(48, cipher.Length);
        Assert.Equal("69c4e0d86a7b0430d8cdb78070b4c55a", Convert.ToHexStringLower(cipher[..16]));
        Assert.Equal(cipher[..16], cipher[16..32]);
        using var aes = Aes.Create();
        aes.Key = key;
        Assert.Equal(Enumerable.Repeat((byte)16, 16), aes.DecryptEcb(cipher[32..], PaddingMode.None));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(24)]
    [InlineData(32)]
    public void A_key_of_another_size_is_refused_rather_than_choosing_another_AES(int length)
    {
        Assert.Throws<ArgumentException>(() => ModuleCipher.Encrypt(new byte[32], new byte[length]));
    }
}
