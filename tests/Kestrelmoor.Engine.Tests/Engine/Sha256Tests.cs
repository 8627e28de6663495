using System.Security.Cryptography;
using System.Text;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

/// <summary>The engine's SHA-256 must give the digests replays already store.</summary>
public sealed class Sha256Tests
{
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    public void Known_digests(string text, string hex) =>
        Assert.Equal(hex, Convert.ToHexString(Sha256.HashData(Encoding.ASCII.GetBytes(text))).ToLowerInvariant());

    [Fact]
    public void Agrees_with_the_framework_at_every_length_around_the_block_and_padding_edges()
    {
        var random = new Random(7);
        // Every tail length twice over (55, 56 and 64 are where the padding spills into another block), and a course-sized file.
        foreach (var length in Enumerable.Range(0, 130).Append(1000).Append(64 * 1024 + 3))
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.True(SHA256.HashData(data).AsSpan().SequenceEqual(Sha256.HashData(data)), $"length {length}");
        }
    }
}
