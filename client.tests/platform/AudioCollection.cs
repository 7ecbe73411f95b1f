namespace Vantor.Tests.Platform;

/// <summary>The mixer, the listener and the Sfx sources are process-wide; their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioCollection
{
    public const string Name = "Audio";
}
