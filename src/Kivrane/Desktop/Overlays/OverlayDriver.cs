using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>The overlays' frame step: a component, so it runs with the frame's updates and sees its typed letters.</summary>
internal sealed class OverlayDriver(DesktopOverlays host) : Component
{
    public override void Update() => host.Tick();
}
