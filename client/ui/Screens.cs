using Vantor.Platform;

namespace Vantor;

/// <summary>Placeholder while the page frame is being built.</summary>
public sealed partial class Screens : Component
{
}
