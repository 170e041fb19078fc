namespace StorageRunner.Game;

/// <summary>The storage tier of a piece: a holds 8 GB, each next tier twice as much, up to g with 512 GB.</summary>
public enum USBtype
{
    a = 0,
    b = 1,
    c = 2,
    d = 3,
    e = 4,
    f = 5,
    g = 6,
}
