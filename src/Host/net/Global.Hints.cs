namespace Quillmarsh.Host.net;

// The start-up hint texts, indexed by HintCode. They are shown to the player exactly as they
// stand, including the traditional table's "网关", which keeps the simplified characters.
public static partial class Global
{
    /// <summary>Hint texts in simplified Chinese.</summary>
    public static string[] HintMessageCN_Hans =
    [
        "",
        "无法连接到网络",
        "网关",
        "资源服务器",
        "游戏服务器",
        "请求出错",
        "请求被取消",
        "请求连接超时",
        "请求处理超时",
        "请求返回错误码",
        "下载启动文件",
        "下载游戏文件",
        "更新启动文件",
        "更新游戏文件",
        "重试",
        "问题上报",
        "磁盘空间不足，请确保设备有充足的存储空间",
        "飞船正在驶入怪咖星系...",
    ];

    /// <summary>Hint texts in traditional Chinese.</summary>
    public static string[] HintMessageCN_Hant =
    [
        "",
        "無法連接到網路",
        "网关",
        "資原伺服器",
        "遊戲伺服器",
        "請求出錯",
        "請求被取消",
        "請求連接逾時",
        "請求處理超時",
        "請求返回錯誤碼",
        "下載開機檔案",
        "下載遊戲檔",
        "更新開機檔案",
        "更新遊戲檔",
        "重試",
        "問題上報",
        "磁碟空間不足，請確保設備有充足的存儲空間",
        "飛船正在駛入怪咖星系...",
    ];

    /// <summary>Hint texts in English.</summary>
    public static string[] HintMessageEN =
    [
        "",
        "Unable to connect to the network",
        "Gateway",
        "Resource Server",
        "Game Server",
        "Request error",
        "Request cancelled",
        "Connection timed out",
        "Process timed out",
        "Error code",
        "Download startup files",
        "Download game files",
        "Update startup files",
        "Update game files",
        "Retry",
        "Report",
        "Insufficient storage. Please check your disk space",
        "The spaceship is sailing into space...",
    ];
}
