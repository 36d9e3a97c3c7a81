using Vireline.Engine;

namespace Vireline.Module;

// The texture pool of the image loader: textures by key, with a use count per key so that a texture on
// screen is never evicted. The capacity grows to the number of pictures in use at once.
public sealed partial class ImageLoadModule
{
    /// <summary>Number of current users per key; a key is absent when nobody uses it.</summary>
    public Dictionary<string, int> curUseHash = new(StringComparer.Ordinal);
    /// <summary>The pooled textures by key, in slot order; the pool owns each of them.</summary>
    public TexturePoolSlotMap<Texture2D> texturePool = new();
    /// <summary>Pool capacity; raised by <see cref="MarkUse"/>, never lowered.</summary>
    public int poolSize = 10;

    /// <summary>Stores a newly loaded texture and returns the one the caller is to use.</summary>
    public Texture2D AddTexture(string key, Texture2D tex)
    {
        var pooled = texturePool.Get(key);
        if (pooled is not null)
        {
            if (!ReferenceEquals(pooled, tex)) tex.Destroy();
            return pooled;
        }
        if (texturePool.Count >= poolSize) RemoveFromEnd();
        if (texturePool.Count < poolSize) texturePool.Set(key, tex);
        return tex;
    }

    /// <summary>Evicts idle textures, first in slot order first, until the pool has room.</summary>
    public void RemoveFromEnd()
    {
        foreach (var key in texturePool.KeysInOrder())
        {
            if (curUseHash.TryGetValue(key, out var count) && count > 0) continue;
            RemoveTexture(key);
            if (texturePool.Count < poolSize) return;
        }
    }

    /// <summary>Destroys and forgets a pooled texture, and forgets its use count.</summary>
    public void RemoveTexture(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        var tex = texturePool.Get(key);
        if (tex is not null)
        {
            tex.Destroy();
            texturePool.Remove(key);
        }
        curUseHash.Remove(key);
    }

    /// <summary>The pooled texture of <paramref name="key"/>, or null.</summary>
    public Texture2D? GetTexture(string key) => string.IsNullOrEmpty(key) ? null : texturePool.Get(key);

    /// <summary>Destroys every pooled texture and empties the pool, the use counts and both queues.</summary>
    public void ClearAll()
    {
        foreach (var tex in texturePool.ValuesInOrder()) tex.Destroy();
        texturePool.Clear();
        curUseHash.Clear();
        waitingTaskList.Clear();
        runningTaskList.Clear();
        preparingTaskList.Clear();
    }

    /// <summary>Counts one more user of <paramref name="key"/>.</summary>
    public void MarkUse(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (curUseHash.TryGetValue(key, out var count))
        {
            curUseHash[key] = count + 1;
            return;
        }
        curUseHash[key] = 1;
        if (curUseHash.Count > poolSize) poolSize = curUseHash.Count;
    }

    /// <summary>Counts one user fewer of <paramref name="key"/>.</summary>
    public void UnMarkUse(string key)
    {
        if (string.IsNullOrEmpty(key) || !curUseHash.TryGetValue(key, out var count)) return;
        if (count > 1) curUseHash[key] = count - 1;
        else curUseHash.Remove(key);
    }

    /// <summary>Whether <paramref name="key"/> is pooled (so its texture belongs to the pool).</summary>
    public bool IsInPool(string key) => !string.IsNullOrEmpty(key) && texturePool.ContainsKey(key);

    /// <summary>Whether <paramref name="key"/> has at least one user.</summary>
    public bool IsInHash(string key) => !string.IsNullOrEmpty(key) && curUseHash.TryGetValue(key, out var c) && c > 0;
}
