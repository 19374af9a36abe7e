using OreIsles.Engine.Core;

namespace OreIsles.Engine.Tests.Content.TwinA;

/// <summary>Shares its simple name with <see cref="TwinB.ContentProbeTwin"/>: content must refuse to guess.</summary>
public sealed class ContentProbeTwin : Component { }
