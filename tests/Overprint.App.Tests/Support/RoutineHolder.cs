using Overprint.Engine.Scene;

namespace Overprint.App.Tests.Support;

/// <summary>A plain behaviour on which bundles run their routines.</summary>
public sealed class RoutineHolder : Behaviour
{
}
