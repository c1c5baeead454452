using Microsoft.Extensions.Logging;

namespace Overprint.Server.Recognition;

public sealed partial class RecognitionService
{
    /// <summary>
    /// Replaces every target and the settings with the catalogue's <paramref name="targets"/>: the first
    /// load of a replica, and its repair when it fell too far behind to follow change by change.
    /// </summary>
    public async Task ReplaceAllAsync(IReadOnlyList<TargetRecord> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        await _writes.WaitAsync().ConfigureAwait(false);
        try
        {
            List<string> gone;
            lock (_targetsLock)
            {
                var keep = targets.Select(t => t.Id).ToHashSet(StringComparer.Ordinal);
                gone = [.. _targets.Keys.Where(id => !keep.Contains(id))];
            }

            foreach (var id in gone)
            {
                Forget(id);
            }

            foreach (var target in targets)
            {
                Take(target);
            }

            ReloadSettings();
            _index.TrimExcess();
            _loaded = true;
            _log.LogInformation("Recognition database: {Count} targets from the shared catalogue.", Count);
        }
        finally
        {
            _writes.Release();
        }
    }

    /// <summary>
    /// Brings one target in step with the catalogue's row <paramref name="current"/> (null: it is
    /// gone): a change made through another replica, or this one's own, which is then already in step.
    /// </summary>
    public async Task ApplyAsync(string id, TargetRecord? current)
    {
        ArgumentNullException.ThrowIfNull(id);
        await _writes.WaitAsync().ConfigureAwait(false);
        try
        {
            if (current is null)
            {
                if (Find(id) is { } old)
                {
                    Forget(id);
                    _log.LogInformation("Target {Name} ({Id}) was deleted through another replica.", old.Name, id);
                }
            }
            else if (Find(id) != current)
            {
                Take(current);
                _log.LogInformation("Target {Name} ({Id}) was added or changed through another replica.", current.Name, id);
            }
        }
        finally
        {
            _writes.Release();
        }
    }

    /// <summary>Reads the suspension and the minimum client version from the catalogue again.</summary>
    public void ReloadSettings()
    {
        _suspended = _store.GetSetting(SuspendedKey) == "true";
        _minimumVersion = _store.GetSetting(MinimumVersionKey);
    }

    private void Take(TargetRecord target)
    {
        var old = Find(target.Id);
        if (old == target)
        {
            return;
        }

        // The row does not say whether the image changed; its features are read again from the shared folder.
        if (LoadFeatures(target) is { } features)
        {
            _index.Add(target.Id, features);
        }
        else
        {
            _index.Remove(target.Id);
            _log.LogWarning("Target {Name} ({Id}) has no readable image in {Folder}; it is listed but not recognised.", target.Name, target.Id, _folder);
        }

        lock (_targetsLock)
        {
            _targets[target.Id] = target;
        }
    }

    private void Forget(string id)
    {
        _index.Remove(id);
        lock (_targetsLock)
        {
            _targets.Remove(id);
        }
    }
}
