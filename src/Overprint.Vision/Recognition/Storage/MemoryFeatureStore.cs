/*
 * Holds features by reference in an array indexed by slot, with one lock guarding both the entries
 * and the array's replacement when it grows.
 */
using Overprint.Vision.Recognition.Features;

namespace Overprint.Vision.Recognition.Storage;

/// <summary>Keeps every target's features in memory. Thread-safe.</summary>
public sealed class MemoryFeatureStore : IFeatureStore
{
    private readonly Lock _lock = new();
    private ImageFeatures?[] _features = new ImageFeatures?[1024];

    public void Put(int slot, ImageFeatures features)
    {
        lock (_lock)
        {
            if (slot >= _features.Length)
            {
                // Doubling keeps rising slots cheap, and slot + 1 covers a jump: from 1024
                // entries, slot 5000 gives 5001.
                Array.Resize(ref _features, Math.Max(slot + 1, _features.Length * 2));
            }

            _features[slot] = features;
        }
    }

    public ImageFeatures? Get(int slot)
    {
        lock (_lock)
        {
            // A slot beyond the array reads like an empty one; a negative slot throws.
            return slot < _features.Length ? _features[slot] : null;
        }
    }

    public void Remove(int slot)
    {
        lock (_lock)
        {
            if (slot < _features.Length)
            {
                // Clears the reference only; the array never shrinks.
                _features[slot] = null;
            }
        }
    }

    public void Dispose()
    {
    }
}
