namespace Oriel.Player;

/// <summary>The demonstration scenes the player opens with --scene.</summary>
internal enum DemoScene
{
    Gallery,
    MessageBox,
}
