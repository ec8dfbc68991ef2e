namespace Quorbel.Desktop;

/// <summary>
/// When each of a cache's entries was last used, counted in scenes: at each new scene the entries
/// that none of the last <paramref name="keptScenes"/> scenes used are named, for the cache to let go of
/// (main thread only).
/// </summary>
sealed class SceneUse<TKey>(int keptScenes) where TKey : notnull
{
    readonly Dictionary<TKey, int> lastScene = [];
    int scene;

    /// <summary>The entry is used in the scene drawn now.</summary>
    public void Used(TKey key) => lastScene[key] = scene;

    /// <summary>A new scene is drawn: the entries unused in the last scenes, each named once (then forgotten here).</summary>
    public List<TKey> NewScene()
    {
        scene++;
        var stale = new List<TKey>();
        foreach (var (key, at) in lastScene)
            if (at <= scene - keptScenes) stale.Add(key);
        foreach (var key in stale) lastScene.Remove(key);
        return stale;
    }
}
