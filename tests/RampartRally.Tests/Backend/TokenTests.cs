/*
 * Checks the backend's own SHA-256 against published digests and against the platform's
 * implementation, then checks the random byte source for length, alphabet, repeats and spread. The
 * hash is used both in one call through HashData and in pieces through Append and GetHashAndReset,
 * and both ways must agree.
 */
using System.Text;
using RampartRally.Backend;

namespace RampartRally.Tests.Backend;

/// <summary>The backend's own SHA-256 and random bytes: the same digests as the platform's, ids that do not repeat.</summary>
public sealed class TokenTests
{
    /// <summary>
    /// The messages are 0, 3, 56 and 112 bytes long. At 56 bytes the padding byte and the 8-byte
    /// length no longer fit into the first 64-byte block, so a second block is needed.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    [InlineData("abcdefghbcdefghicdefghijdefghijkefghijklfghijklmghijklmnhijklmnoijklmnopjklmnopqklmnopqrlmnopqrsmnopqrstnopqrstu",
        "cf5b16a778af8380036ce59e7b0492370b249b11e8f07a51afac45037afee9d1")]
    public void Standard_vectors_give_the_standard_digests(string message, string hex)
    {
        Assert.Equal(hex, Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes(message))));
    }

    [Fact]
    public void A_million_letters_appended_in_uneven_pieces_give_the_standard_digest()
    {
        var h = new Sha256();
        var a = Encoding.ASCII.GetBytes(new string('a', 1000));
        int left = 1_000_000, step = 1;
        while (left > 0)
        {
            // The piece is limited by what is left and by the 1000-byte buffer.
            int n = Math.Min(Math.Min(step, left), a.Length);
            h.Append(a.AsSpan(0, n));
            left -= n;
            // The step stays between 1 and 997, so the loop moves forward on each pass. It starts
            // 1, 8, 57, 400, 807, which makes the pieces straddle block borders at changing
            // offsets.
            step = step * 7 % 997 + 1;
        }
        Assert.Equal("cdc76e5c9914fb9281a1c7e284d73e67f1809a48a497200e046d39ccc7112cd0", Convert.ToHexStringLower(h.GetHashAndReset()));
        // the hash starts over after a digest
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", Convert.ToHexStringLower(h.GetHashAndReset()));
    }

    [Fact]
    public void Every_length_around_the_block_edges_matches_the_platforms_hash()
    {
        var rng = new Random(5);
        // Lengths up to 300 pass the block borders at 64, 128, 192 and 256 and the padding borders
        // nine bytes before them.
        for (int length = 0; length <= 300; length++)
        {
            var data = new byte[length];
            rng.NextBytes(data);
            var expected = System.Security.Cryptography.SHA256.HashData(data);
            Assert.Equal(expected, Sha256.HashData(data));
            // split in two at a random point
            var h = new Sha256();
            // The upper bound of Next is exclusive, so the cut can fall anywhere from 0 to length
            // and either part may be empty.
            int cut = length == 0 ? 0 : rng.Next(length + 1);
            h.Append(data.AsSpan(0, cut));
            h.Append(data.AsSpan(cut));
            Assert.Equal(expected, h.GetHashAndReset());
        }
    }

    [Fact]
    public void A_stored_tickets_hash_is_the_platforms_sha256_of_it()
    {
        const string ticket = "kX3_b-9QzR2mT7vYwL0aN8cE5dF1gH4jK6pS0uV2xZ4";
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(ticket))),
            BackendService.HashTicket(ticket));
    }

    [Fact]
    public void Random_ids_have_their_length_and_do_not_repeat()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 2000; i++)
        {
            var id = SecureRandom.GetHexString(16);
            Assert.Equal(16, id.Length);
            Assert.All(id, c => Assert.True(c is >= '0' and <= '9' or >= 'A' and <= 'F'));
            Assert.True(seen.Add(id));
        }
        // The length counts hex digits, not bytes, so an odd number must work too.
        Assert.Equal(7, SecureRandom.GetHexString(7).Length);
        // a large buffer is filled to its end, not just its start
        var big = SecureRandom.GetBytes(1 << 20);
        Assert.True(big.AsSpan(big.Length - 4096).ContainsAnyExcept((byte)0));
        var counts = new int[256];
        foreach (var b in big) counts[b]++;
        // With 2^20 bytes over 256 values the standard deviation is about 64. The limits lie more
        // than nine deviations away, so chance alone will practically not fail this.
        Assert.All(counts, c => Assert.InRange(c, 3500, 4700)); // 4096 expected each
    }
}
