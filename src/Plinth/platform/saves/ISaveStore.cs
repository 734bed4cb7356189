namespace Plinth.Platform;

/// <summary>
/// A typed key-value store that outlives the process: progress, money and the seed counter live here.
/// </summary>
/// <remarks>
/// A key holds one value of one type. Loading a key with another type than it was saved with
/// returns the default, as if the key were absent. A save is durable when it returns until the engine starts
/// calling <see cref="EndFrame"/>; from then on the saves of a frame become durable together at the frame's end,
/// before its picture is drawn. <see cref="SaveAll"/> and <see cref="IDisposable.Dispose"/> are durable when they
/// return either way.
/// </remarks>
public interface ISaveStore : IDisposable
{
    void SaveInt(string key, int value);
    void SaveFloat(string key, float value);
    void SaveString(string key, string value);

    int LoadInt(string key, int defaultValue = 0);
    float LoadFloat(string key, float defaultValue = 0f);
    string LoadString(string key, string defaultValue = "");

    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>Applies every write of <paramref name="batch"/> in one transaction: after a crash at any instant
    /// the store holds all of them or none. Durable when it returns, together with the frame's earlier saves (money
    /// and purchases go this way so that nothing waits for the frame's end). A store that keeps refused saves for a
    /// retry keeps and retries the batch whole; one that throws has changed nothing.</summary>
    void SaveAll(SaveBatch batch);

    /// <summary>
    /// Ends the engine's frame: every save since the last call becomes durable in one transaction (one flush to
    /// the disk however many keys changed). The first call turns this grouping on; a store used outside the
    /// engine's loop, never called, keeps each save durable when it returns.
    /// </summary>
    void EndFrame()
    {
    }

    /// <summary>Whether saves reach the disk, for the player to see when they don't.</summary>
    SaveStatus Status => SaveStatus.Saved;
}
