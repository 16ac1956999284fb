namespace Vumo.Desktop.Tests.Fixture;

/// <summary>Tests that start the real program run one at a time: each takes a virtual display and a few seconds.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "Desktop program";
}
