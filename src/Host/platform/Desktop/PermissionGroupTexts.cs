namespace Quillmarsh.Host.platform.Desktop;

/// <summary>The localised names and descriptions of the Android permission groups, as a phone's system shows them.</summary>
public static class PermissionGroupTexts
{
    private static readonly Dictionary<string, (string Name, string Description)> s_texts = new(StringComparer.Ordinal)
    {
        ["android.permission-group.CALENDAR"] = ("日历", "读取和添加日历活动，用于提醒你舰桥上的活动时间"),
        ["android.permission-group.CAMERA"] = ("相机", "拍摄照片，用于分享你的船舱截图"),
        ["android.permission-group.CONTACTS"] = ("通讯录", "读取通讯录，用于邀请好友一同登船"),
        ["android.permission-group.LOCATION"] = ("位置信息", "获取大致位置，用于匹配附近的星港"),
        ["android.permission-group.MICROPHONE"] = ("麦克风", "录制声音，用于语音聊天"),
        ["android.permission-group.PHONE"] = ("电话", "读取设备状态，用于识别设备并保障账号安全"),
        ["android.permission-group.SENSORS"] = ("身体传感器", "读取传感器数据，用于体感玩法"),
        ["android.permission-group.SMS"] = ("短信", "读取验证码短信，用于快速登录"),
        ["android.permission-group.STORAGE"] = ("存储空间", "读写存储空间，用于保存游戏资源与截图"),
    };

    /// <summary>Gives a group's name; the group's own identifier for a group the system does not know.</summary>
    public static string NameOf(string group) => s_texts.TryGetValue(group, out var t) ? t.Name : group;

    /// <summary>Gives a group's description; the group's own identifier for a group the system does not know.</summary>
    public static string DescriptionOf(string group) => s_texts.TryGetValue(group, out var t) ? t.Description : group;
}
