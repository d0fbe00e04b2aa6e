namespace Vantor;

/// <summary>The socket event codes the scripts receive. A received frame is 104, which has no name.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
}

/// <summary>Kinds of lost connection: <see cref="Exception"/> is reported as 102, <see cref="Disconnect"/> as 103.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
