namespace Overprint.Server.Recognition;

/// <summary>Where the target rows and the service's settings are kept: an SQLite file, or a catalogue shared by replicas.</summary>
/// <remarks>Thread-safe. Calls to a shared catalogue throw when it cannot be reached.</remarks>
public interface ITargetStore
{
    List<TargetRecord> All();

    TargetRecord? Get(string id);

    bool NameTaken(string name, string? exceptId = null);

    /// <summary>Adds a row; false when another target took the name meanwhile.</summary>
    bool Insert(TargetRecord target);

    /// <summary>Changes a row; false when another target took the name meanwhile.</summary>
    bool Update(TargetRecord target);

    bool Delete(string id);

    string? GetSetting(string key);

    void SetSetting(string key, string? value);
}
