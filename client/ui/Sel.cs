using Vantor.Platform;

namespace Vantor;

/// <summary>A chip's on/off mark; the automated play-through and the tests read it through <see cref="Ui.IsOn(Component?)"/>.</summary>
public sealed class Sel : Component
{
    public bool On;
}
