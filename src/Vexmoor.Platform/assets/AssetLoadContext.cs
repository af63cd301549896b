namespace Vexmoor.Platform;

/// <summary>What a loader gets: the asset's content path, its file, and the store for the assets it depends on.</summary>
public sealed class AssetLoadContext
{
    internal AssetLoadContext(AssetStore store, string contentPath, string fullPath, Type requestedType)
    {
        Store = store;
        ContentPath = contentPath;
        FullPath = fullPath;
        RequestedType = requestedType;
    }

    public AssetStore Store { get; }

    /// <summary>The path inside content/, with '/' separators ("sounds/door_creak.sound.json").</summary>
    public string ContentPath { get; }

    /// <summary>The file on disk (already checked to lie inside the content folder).</summary>
    public string FullPath { get; }

    private ContentPaths Content => Store.Content;

    /// <summary>The type the caller asked for (the loader's own type or a base of it).</summary>
    public Type RequestedType { get; }

    /// <summary>The file's text, read with the content folder's checks (a regular file, within the size limit).</summary>
    public string ReadText() => Content.ReadText(ContentPath);

    /// <summary>The file's bytes, read with the content folder's checks (a regular file, within the size limit).</summary>
    public byte[] ReadBytes() => Content.ReadBytes(ContentPath);

    public Stream OpenRead() => new MemoryStream(ReadBytes(), writable: false);

    /// <summary>Loads another asset this one depends on (cached like any other).</summary>
    public T Load<T>(string contentPath) where T : class => Store.Load<T>(contentPath);

    /// <summary>An error naming this asset, for the loader to throw.</summary>
    public AssetLoadException Fail(string reason) => new(ContentPath, reason);
}
