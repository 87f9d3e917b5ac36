namespace Calmora.Platform;

/// <summary>
/// Attaches the device-side systems to a new host. Each subsystem adds what it needs here, so both hosts
/// stay the same shape: the window host gets real devices, the headless host null or scripted ones.
/// </summary>
internal static partial class HostSetup
{
    public static void Attach(HeadlessHost host) { AttachHeadless(host); }
    public static void Attach(WindowHost host) { AttachWindow(host); }

    static partial void AttachHeadless(HeadlessHost host);
    static partial void AttachWindow(WindowHost host);
}
