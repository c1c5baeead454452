using System.Buffers;
using System.IO.Hashing;
using K4os.Compression.LZ4;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Assets;

public sealed partial class AssetArchive
{

    /// <summary>The named asset of any kind, or null when the archive holds none (or it cannot be read, logged).</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>The named asset if it is a <typeparamref name="T"/>, else null.</summary>
    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset if it is of <paramref name="type"/>, else null.</summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        if (!NeedsRead(name, type, out var entry, out var answer))
        {
            return answer;
        }

        return Finish(Prepare(entry), type);
    }

    public AssetRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetRequest LoadAssetAsync<T>(string name)
        where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>A pending load of the named asset; its <see cref="AssetRequest.Asset"/> is null when there is no such asset of <paramref name="type"/>.</summary>
    public AssetRequest LoadAssetAsync(string name, Type type)
    {
        if (!NeedsRead(name, type, out var entry, out var answer))
        {
            return new AssetRequest(answer);
        }

        return new AssetRequest(this, type, [entry]);
    }

    /// <summary>Every asset of the archive, in build order; entries that cannot be read are left out (and logged).</summary>
    public EngineObject[] LoadAllAssets()
    {
        var assets = new List<EngineObject>(_table.Entries.Length);
        foreach (var entry in _table.Entries)
        {
            var asset = LoadAsset(entry.Name);
            if (asset is not null)
            {
                assets.Add(asset);
            }
        }

        return [.. assets];
    }

    /// <summary>A pending load of every asset; <see cref="AssetRequest.AllAssets"/> holds them in build order.</summary>
    public AssetRequest LoadAllAssetsAsync()
    {
        if (_unloaded)
        {
            WarnUnloaded("[all]");
            return new AssetRequest(null);
        }

        return new AssetRequest(this, typeof(EngineObject), _table.Entries);
    }

    /// <summary>Reads and decodes one entry; safe on any thread. Object templates are left as text.</summary>
    internal PreparedAsset Prepare(ArchiveEntry entry)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(entry.Name, out var cached) && EngineObject.IsAlive(cached))
            {
                return new PreparedAsset(entry, cached, null, null);
            }
        }

        try
        {
            var payload = ReadPayload(entry);
            if (entry.Kind == AssetKind.ObjectTemplate)
            {
                return new PreparedAsset(entry, null, ArchiveFormat.StrictUtf8.GetString(payload), null);
            }

            var asset = AssetCodec.Decode(entry.Kind, payload);
            asset.Name = entry.Name;
            if (asset is Material material)
            {
                ResolveTextures(material);
            }

            return new PreparedAsset(entry, asset, null, null);
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.DecoderFallbackException)
        {
            return new PreparedAsset(entry, null, null, Log.Format("The asset {0} of the bundle archive {1} is damaged: {2}", entry.Name, Label, e.Message));
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // An archive unloaded while a pending load reads it yields nothing, quietly.
            return new PreparedAsset(entry, null, null, _unloaded ? null : Log.Format("The asset {0} of the bundle archive {1} cannot be read: {2}", entry.Name, Label, e.Message));
        }
    }

    /// <summary>Completes a prepared entry on the calling thread (the main thread for object templates) and caches it.</summary>
    internal EngineObject? Finish(PreparedAsset prepared, Type type)
    {
        if (prepared.Error is not null)
        {
            Log.Error(prepared.Error);
            return null;
        }

        var asset = prepared.Object;
        if (asset is null && prepared.TemplateJson is not null)
        {
            asset = ParseTemplate(prepared.Entry, prepared.TemplateJson);
        }

        if (asset is null)
        {
            return null;
        }

        EngineObject? discarded = null;
        lock (_gate)
        {
            if (_unloaded)
            {
                discarded = asset;
                asset = null;
            }
            else if (_cache.TryGetValue(prepared.Entry.Name, out var existing) && EngineObject.IsAlive(existing))
            {
                // Another load finished first: everyone gets the same object.
                discarded = ReferenceEquals(existing, asset) ? null : asset;
                asset = existing;
            }
            else
            {
                _cache[prepared.Entry.Name] = asset;
                AddLoaded(asset);
            }
        }

        if (discarded is not null && prepared.TemplateJson is not null)
        {
            EngineObject.Destroy(discarded);
        }

        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    private bool NeedsRead(string? name, Type type, out ArchiveEntry entry, out EngineObject? answer)
    {
        ArgumentNullException.ThrowIfNull(type);
        entry = default;
        answer = null;
        if (_unloaded)
        {
            WarnUnloaded(name);
            return false;
        }

        if (name is null || !_table.TryFind(name, out entry))
        {
            return false;
        }

        lock (_gate)
        {
            if (_cache.TryGetValue(name, out var cached) && EngineObject.IsAlive(cached))
            {
                answer = type.IsInstanceOfType(cached) ? cached : null;
                return false;
            }
        }

        // Only a matching kind is read: a texture reference never reads (or builds) an object template.
        return type.IsAssignableFrom(AssetCodec.TypeOf(entry.Kind));
    }

    private void ResolveTextures(Material material)
    {
        using (AssetReference.Enter(this))
        {
            material.Texture = Resolve(material.TextureName);
            material.EmissionTexture = Resolve(material.EmissionTextureName);
            material.MetallicRoughnessTexture = Resolve(material.MetallicRoughnessTextureName);
            material.NormalTexture = Resolve(material.NormalTextureName);
            material.OcclusionTexture = Resolve(material.OcclusionTextureName);
        }

        static Texture2D? Resolve(string? name) => name is null ? null : AssetReference.Resolve<Texture2D>(name);
    }

    private void WarnUnloaded(string? name) =>
        Log.Warning("The bundle archive {0} has been unloaded; {1} cannot be loaded from it", Label, name);

    private void AddLoaded(EngineObject asset)
    {
        // Objects destroyed elsewhere drop out now and then, so reloading cannot grow the list without end.
        if (_loadedObjects.Count >= 64 && _loadedObjects.Count == _loadedObjects.Capacity)
        {
            _loadedObjects.RemoveAll(o => !EngineObject.IsAlive(o));
        }

        _loadedObjects.Add(asset);
    }

    private EngineObject? ParseTemplate(ArchiveEntry entry, string json)
    {
        try
        {
            SceneObject? template;
            string? error;
            using (AssetReference.Enter(this))
            {
                template = ObjectTemplate.Parse(json, AssetReference.Resolve, AssetLimits.Current.MaxObjectsPerTemplate, out error);
            }

            if (template is null)
            {
                Log.Error("The object template {0} of the bundle archive {1} is malformed: {2}", entry.Name, Label, error);
                return null;
            }

            return template;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The object template {0} of the bundle archive {1} is malformed: {2}", entry.Name, Label, e.Message);
            return null;
        }
    }

    private byte[] ReadPayload(ArchiveEntry entry)
    {
        var position = _table.DataStart + entry.Offset;
        if (entry.Size > ArchiveFormat.MaxPayloadSize(entry.Kind))
        {
            throw new InvalidDataException($"it declares {entry.Size} bytes, more than the {ArchiveFormat.MaxPayloadSize(entry.Kind)} a {entry.Kind} may have");
        }

        // Every byte is written below (or the array is dropped), so it need not be zeroed first.
        byte[] payload;
        if (entry.Compression == ArchiveCompression.Stored)
        {
            payload = GC.AllocateUninitializedArray<byte>(entry.Size);
            if (_source.TryGetMemory(position, entry.StoredSize, out var memory))
            {
                memory.Span.CopyTo(payload);
            }
            else
            {
                _source.Read(position, payload);
            }

            Verify(entry, payload);
            return payload;
        }

        byte[]? rented = null;
        try
        {
            ReadOnlySpan<byte> stored;
            if (_source.TryGetMemory(position, entry.StoredSize, out var memory))
            {
                stored = memory.Span;
            }
            else
            {
                rented = ArrayPool<byte>.Shared.Rent(entry.StoredSize);
                _source.Read(position, rented.AsSpan(0, entry.StoredSize));
                stored = rented.AsSpan(0, entry.StoredSize);
            }

            Verify(entry, stored);
            payload = GC.AllocateUninitializedArray<byte>(entry.Size);
            var decoded = entry.Size == 0 ? 0 : LZ4Codec.Decode(stored, payload);
            if (decoded != entry.Size)
            {
                throw new InvalidDataException($"it decompresses to {decoded} bytes instead of {entry.Size}");
            }

            return payload;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static void Verify(ArchiveEntry entry, ReadOnlySpan<byte> stored)
    {
        if (XxHash3.HashToUInt64(stored) != entry.Checksum)
        {
            throw new InvalidDataException("its stored bytes fail their checksum");
        }
    }
}
