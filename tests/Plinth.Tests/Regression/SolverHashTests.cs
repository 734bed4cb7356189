using Plinth.Levels;

namespace Plinth.Tests.Regression;

public sealed class SolverHashTests
{
    /// <summary>
    /// The state table takes its slot from the hash's high bits. A mix that leaves some key bits out of them (the
    /// high painted bits of the last word once were) crowds large searches into a few slots.
    /// </summary>
    [Fact]
    public void Every_bit_of_every_key_word_moves_the_slot_bits()
    {
        var key = new ulong[] { 0x0123456789ABCDEFUL, 0xFEDCBA9876543210UL, 0x00000000FFFF0000UL };
        ulong baseSlot = MazeStateTable.Hash(key) >> 44;
        for (int w = 0; w < key.Length; w++)
        {
            for (int b = 0; b < 64; b++)
            {
                key[w] ^= 1UL << b;
                int changed = System.Numerics.BitOperations.PopCount((MazeStateTable.Hash(key) >> 44) ^ baseSlot);
                key[w] ^= 1UL << b;
                Assert.True(changed >= 3, $"word {w} bit {b} moves only {changed} of 20 slot bits");
            }
        }
    }
}
