namespace TernBasic.AD;

/// <summary>
/// The manager of the desktop test network, standing in for a network SDK that this machine has not
/// got. Registered under a network's manager name by <see cref="DeskADNetwork.Register"/>.
/// </summary>
public sealed class DeskADMgr : ADMgr
{
}
