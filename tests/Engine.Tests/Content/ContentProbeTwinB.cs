using OreIsles.Engine.Core;

namespace OreIsles.Engine.Tests.Content.TwinB;

/// <summary>Shares its simple name with <see cref="TwinA.ContentProbeTwin"/>.</summary>
public sealed class ContentProbeTwin : Component { }
