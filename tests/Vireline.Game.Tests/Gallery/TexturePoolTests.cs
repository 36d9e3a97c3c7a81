/*
 * Exercises the thumbnail pool directly, without tiles or loads. A texture joins through
 * AddTexture and is protected by MarkUse; both work by key, and a key can be counted without being
 * pooled. The pool starts with ten slots, so most tests fill it with K0 to K9, choose which are in
 * use, and then add one more. What matters afterwards is which textures were destroyed and which
 * slot each key holds.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Game.Tests.Modules;
using Vireline.Module;

namespace Vireline.Game.Tests.Gallery;

/// <summary>The thumbnail pool: use counts, eviction by slot and capacity growth.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class TexturePoolTests : IDisposable
{
    private readonly GameHarness game = new();
    private readonly ImageLoadModule pool;

    public TexturePoolTests()
    {
        pool = ImageLoadModule.Instance!;
        pool.Init();
    }

    public void Dispose() => game.Dispose();

    private static Texture2D Tex(string name) => new(2, 2) { name = name };

    /// <summary>
    /// Adds K0, K1 and so on to an empty pool, so the number in a key is also its slot. Keys for
    /// which inUse is false stay idle and may be evicted.
    /// </summary>
    private Dictionary<string, Texture2D> Fill(int count, Func<int, bool> inUse)
    {
        var all = new Dictionary<string, Texture2D>();
        for (int i = 0; i < count; i++)
        {
            var key = "K" + i;
            all[key] = pool.AddTexture(key, Tex(key));
            if (inUse(i)) pool.MarkUse(key);
        }
        return all;
    }

    [Fact]
    public void Ten_in_use_and_an_eleventh_arrives_unpooled_then_the_capacity_grows()
    {
        var ten = Fill(10, _ => true);
        var eleventh = Tex("K10");
        // With no idle slot the texture is handed back unpooled instead of pushing out one that is
        // on screen.
        Assert.Same(eleventh, pool.AddTexture("K10", eleventh));
        Assert.False(pool.IsInPool("K10"));
        Assert.All(ten.Values, t => Assert.False(t.IsDestroyed));
        pool.MarkUse("K10");
        // Capacity follows the number of distinct keys in use: the eleventh use raises it from 10
        // to 11.
        Assert.Equal(11, pool.poolSize);

        var twelfth = Tex("K11");
        pool.AddTexture("K11", twelfth);
        Assert.True(pool.IsInPool("K11"));
        // Ten old textures plus K11. K10 stays outside, as growing the pool does not bring it in
        // afterwards.
        Assert.Equal(11, pool.texturePool.Count);
        Assert.All(ten.Values, t => Assert.False(t.IsDestroyed));
    }

    /// <summary>
    /// The last case lists its idle slots out of order on purpose: of 9, 4 and 7 the lowest slot,
    /// 4, must go.
    /// </summary>
    public static IEnumerable<object[]> EvictionCases => new[]
    {
        // which of ten slots are idle → which key goes
        new object[] { new[] { 2, 5 }, "K2" },
        new object[] { new[] { 0 }, "K0" },
        new object[] { new[] { 9, 4, 7 }, "K4" },
    };

    [Theory]
    [MemberData(nameof(EvictionCases))]
    public void The_first_idle_texture_in_slot_order_is_evicted_and_the_newcomer_takes_its_slot(int[] idle, string evicted)
    {
        var all = Fill(10, i => !idle.Contains(i));
        pool.AddTexture("NEW", Tex("NEW"));
        Assert.True(all[evicted].IsDestroyed);
        // Exactly one texture may go, even when several are idle.
        Assert.Equal(1, all.Values.Count(t => t.IsDestroyed));
        var order = pool.texturePool.KeysInOrder();
        // The digits after the K give the slot: "K4" yields 4, where NEW must now stand.
        Assert.Equal("NEW", order[int.Parse(evicted[1..])]);
        Assert.Equal(10, order.Count);
    }

    [Fact]
    public void Eviction_follows_freed_slots_not_arrival_order()
    {
        Fill(10, _ => false);
        // Empties slot 6, which the next texture added then fills.
        pool.RemoveTexture("K6");
        pool.AddTexture("LATE", Tex("LATE"));
        Assert.Equal("LATE", pool.texturePool.KeysInOrder()[6]);
        // Marks slots 0 to 5 as used, leaving slot 6 as the first idle one. It holds the newest
        // texture, so LATE goes while the older K7 stays.
        for (int i = 0; i < 6; i++) pool.MarkUse("K" + i);
        pool.AddTexture("NEXT", Tex("NEXT"));
        Assert.False(pool.IsInPool("LATE"));
        Assert.True(pool.IsInPool("K7"));
    }

    /// <summary>
    /// The newcomer is destroyed and the pooled texture returned, so callers must go on with the
    /// return value and not with the texture they passed in.
    /// </summary>
    [Fact]
    public void Adding_under_a_pooled_key_keeps_the_pooled_texture()
    {
        var first = pool.AddTexture("A", Tex("A"));
        var second = Tex("A");
        Assert.Same(first, pool.AddTexture("A", second));
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }

    /// <summary>
    /// Uses are counted, not flagged: two marks and one unmark still protect the key. Unmarking
    /// more often than marking ends as unused.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, true)]
    [InlineData(3, 2, true)]
    [InlineData(1, 3, false)]
    public void Use_counts_rise_and_fall(int marks, int unmarks, bool stillUsed)
    {
        for (int i = 0; i < marks; i++) pool.MarkUse("A");
        for (int i = 0; i < unmarks; i++) pool.UnMarkUse("A");
        Assert.Equal(stillUsed, pool.IsInHash("A"));
        // At zero the key leaves the table altogether, so its presence alone means in use.
        Assert.Equal(stillUsed, pool.curUseHash.ContainsKey("A"));
    }

    [Fact]
    public void Empty_keys_and_unknown_keys_are_ignored()
    {
        pool.MarkUse("");
        pool.UnMarkUse("");
        pool.UnMarkUse("nobody");
        Assert.Empty(pool.curUseHash);
    }

    /// <summary>
    /// Unlike eviction, explicit removal does not respect the use count.
    /// </summary>
    [Fact]
    public void Removing_a_counted_pooled_texture_destroys_it_and_forgets_its_count()
    {
        var t = pool.AddTexture("A", Tex("A"));
        pool.MarkUse("A");
        pool.RemoveTexture("A");
        Assert.True(t.IsDestroyed);
        Assert.False(pool.IsInPool("A"));
        Assert.False(pool.IsInHash("A"));
    }

    [Fact]
    public void Clear_all_destroys_everything_and_keeps_the_grown_capacity()
    {
        var all = Fill(10, _ => true);
        // Marks K10 to K13 without adding textures; fourteen keys in use raise the capacity to 14.
        for (int i = 10; i < 14; i++) pool.MarkUse("K" + i);
        Assert.Equal(14, pool.poolSize);
        pool.ClearAll();
        Assert.All(all.Values, t => Assert.True(t.IsDestroyed));
        Assert.Empty(pool.curUseHash);
        Assert.Equal(0, pool.texturePool.Count);
        // Clearing drops textures and counts but does not shrink the pool back to ten.
        Assert.Equal(14, pool.poolSize);
    }

    [Fact]
    public void The_painting_scene_hook_empties_the_pool()
    {
        var t = pool.AddTexture("A", Tex("A"));
        // Goes through the service delegate rather than the pool, so the test also covers the
        // connection between the two.
        GameServices.Current.ClearImageCache();
        Assert.True(t.IsDestroyed);
    }
}
