namespace Tumblewick.Tests;

/// <summary>Tests that run the engine share its statics, so they run one at a time.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection
{
}
