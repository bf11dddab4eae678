/*
 * Stop reasons are numbered from 0, so a field left at its default reads as NE_None.
 */
namespace ZunNet;

/// <summary>Why a connection stopped.</summary>
public enum eNetError
{
    NE_None = 0,
    NE_ReadBufferOverflow = 1,
    NE_WriteBufferOverflow = 2,
    NE_WriteBufferError = 3,
    NE_OutOfWorking = 4,
    NE_TimeOut = 5,
    NE_VersionError = 6,
    NE_HeadDataError = 7,
    NE_PackDataError = 8,
}
