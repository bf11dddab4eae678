namespace ZunNet;

/// <summary>The warning a stop logs for its reason; the stop's own text follows it.</summary>
internal static class NetErrorText
{
    public static string? Of(eNetError reason) => reason switch
    {
        eNetError.NE_ReadBufferOverflow => "读取数据包长度不合法（不大于0或者超出缓冲区长度）, 自动断开连接 ",
        eNetError.NE_WriteBufferOverflow => "写入数据包长度不合法（不大于0或者超出缓冲区长度）, 自动断开连接 ",
        eNetError.NE_WriteBufferError => "发送数据失败, 自动断开连接 ",
        eNetError.NE_OutOfWorking => "网络无法工作, 自动断开连接 ",
        eNetError.NE_TimeOut => "网络超时 ",
        eNetError.NE_VersionError => "版本号不匹配 ",
        eNetError.NE_HeadDataError => "包头数据错误 ",
        eNetError.NE_PackDataError => "包体数据错误 ",
        _ => null,
    };
}
