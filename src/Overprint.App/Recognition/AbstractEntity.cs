using Overprint.Engine.Core;

namespace Overprint.App.Recognition;

/// <summary>
/// The base of records that convert themselves to and from JSON. Each record type declares its own
/// static <c>FromJSON</c>, which hides this fallback, and overrides <see cref="ToJSON"/>.
/// </summary>
public abstract class AbstractEntity<T>
    where T : AbstractEntity<T>
{
    protected AbstractEntity()
    {
    }

    /// <summary>Fallback for a record type without its own reader: logs a warning and gives nothing.</summary>
    public static T? FromJSON(string? json)
    {
        Log.Warning("FromJSON not implemented");
        return null;
    }

    /// <summary>Fallback for a record type without its own writer: logs a warning and gives nothing.</summary>
    public virtual string? ToJSON()
    {
        Log.Warning("ToJSON not implemented");
        return null;
    }
}
