using Overprint.Vision.Recognition.Features;

namespace Overprint.Vision.Recognition.Storage;

/// <summary>Where a recognition index keeps the features it needs to verify candidates.</summary>
public interface IFeatureStore : IDisposable
{
    void Put(int slot, ImageFeatures features);

    ImageFeatures? Get(int slot);

    void Remove(int slot);
}
