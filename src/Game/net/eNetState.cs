/*
 * Connection stages numbered from 1, so an unset field (0) equals no member, not even None.
 */
namespace ZunNet;

public enum eNetState
{
    None = 1,
    Connecting = 2,
    Working = 3,
}
