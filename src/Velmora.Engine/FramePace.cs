namespace Velmora.Engine;

/// <summary>How often a component with an Update needs frames while it is enabled. The window draws at the pace
/// the busiest component asks for.</summary>
public enum FramePace
{
    /// <summary>Nothing it shows moves by itself: it looks at something (a key held, the network) and is called
    /// whenever the loop wakes for input, a due call or a service's answer.</summary>
    Watch = 0,
    /// <summary>Motion that only signals (an arrow that bobs, a pulse, a clock's ring running down): a few
    /// frames a second tell as much as sixty.</summary>
    Signal = 1,
    /// <summary>Motion that must look smooth: every frame.</summary>
    Smooth = 2,
}
