/*
 * Holds the Chinese-to-English wording as two tables of data, with no lookup code of its own:
 * Exact for fixed texts and Patterns for texts with values in them. The two work together, since a
 * value caught by a pattern can itself be a key of Exact: "F 已用于换弹，请换一个" gives "F is already used
 * for 换弹; pick another", and 换弹 then becomes "Reload". Order matters in Patterns where a text fits
 * more than one: "3 米 -> 5 米" fits both the arrow and the metre pattern, and the arrow stands
 * first. English forms put the dollar sign ahead of the amount, so "获得500金币" reads "You got $500".
 */
namespace Languages
{
    /// <summary>
    /// The English forms of the game's texts, keyed by the Chinese text the game writes. Texts
    /// with rich-text tags or line breaks are looked up piece by piece (the parts between tags
    /// and breaks), so a key holds plain text. Formatted texts are patterns: "{0}" stands for
    /// any text, which is translated in its turn when it holds Chinese. Money is dollars ("$")
    /// everywhere, never coins.
    /// </summary>
    public static class EnglishTexts
    {
        /// <summary>
        /// Keys match character for character, including full-width punctuation, curly quotes and
        /// the "…" sign, so a text changed in the game needs the same change here or it no longer
        /// finds its entry. Each key has one English form wherever it appears, and a key written
        /// twice raises no error: the later entry replaces the earlier. Spaces at the edges of a
        /// value count, because pieces of one sentence are joined again: "write to " and "; we
        /// answer as soon as we can." go on either side of another piece. Different keys may share
        /// a value, as 装填 and 换弹 do.
        /// </summary>
        public static readonly Dictionary<string, string> Exact = new()
        {
            // Title, splash and consent
            ["沼泽猎鸭"] = "Marshfowl",
            ["健康游戏忠告"] = "Advice on healthy gaming",
            ["抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。"] = "Refuse bad and pirated games. Protect yourself; beware of scams.",
            ["适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。"] = "Play in moderation; too much harms. Plan your time and live healthily.",
            ["适龄提示"] = "Age rating",
            ["用户协议与隐私政策"] = "User agreement and privacy policy",
            ["同意"] = "Agree",
            ["不同意"] = "Disagree",
            ["关闭"] = "Close",
            ["沼泽禽鸟游戏工作室"] = "Marshfowl Games Studio",
            // The privacy text, kept short: English runs longer than Chinese in the same box.
            ["1.为了向您提供和持续优化定制化的服务，"] = "1. To provide and improve a service made for you, ",
            ["（以下简称“我们”）将收集和处理以下的信息："] = " (\"we\") collects and processes:",
            ["设备信息：设备标识符（如IMEI、Android ID、OAID等）、MAC地址、设备型号、设备品牌、应用包名、应用版本号、屏幕分辨率和屏幕像素密度；"] =
                "Device: identifiers (IMEI, Android ID, OAID), MAC address, model, brand, app package and version, screen resolution and density;",
            ["网络信息：网络连接状态、网络接入方式和IP地址；"] = "Network: connection state, access type, IP address;",
            ["使用信息：广告的展示、点击和下载情况，以及您在游戏内的账号ID。"] = "Usage: ad views, clicks and downloads, and your in-game account ID.",
            ["2.上述信息仅用于向您提供广告服务、统计分析和改进游戏体验与服务质量，将上传至我们的服务器并采取安全措施加以保护，除法律法规另有规定外，保存期限为60天，期满后将被及时删除。"] =
                "2. It serves only ads, statistics and a better game; it goes to our protected server and, unless the law says otherwise, is deleted after 60 days.",
            ["3.未经您的同意，我们不会向任何第三方披露您的信息，也不会将其用于本政策以外的用途，但以下情形除外："] =
                "3. Without your consent we give it to no third party and use it for nothing else, except:",
            ["（1）事先取得您的明确同意；（2）根据法律法规或政策的要求；（3）应国家机关的要求。"] =
                "(1) with your explicit consent; (2) as laws or policies require; (3) on request of state authorities.",
            ["4.如果您拒绝提供上述信息，本软件的基本功能将无法正常运行，您可以卸载或退出本软件。"] =
                "4. If you refuse, the software cannot work; you may uninstall or quit it.",
            ["5.未成年人请在监护人的陪同下仔细阅读本政策，并在取得监护人的同意后再使用本软件及相关服务。"] =
                "5. Minors should read this with a guardian and play only with the guardian's consent.",
            ["6.如您对本政策有任何疑问、意见或建议，或需要查询、更正、删除您的个人信息，请通过"] =
                "6. For questions, or to view, correct or delete your data, write to ",
            ["联系我们，我们将尽快答复您。"] = "; we answer as soon as we can.",

            // Menu
            ["打鸭子、卖鸭子，攒够一百万就退休！"] = "Shoot ducks, sell ducks, retire at a million!",
            ["继续游戏"] = "Continue",
            ["新游戏"] = "New game",
            ["隐私政策"] = "Privacy",
            ["更多游戏"] = "More games",
            ["退出游戏"] = "Quit",
            ["退出"] = "Quit",
            ["联系客服"] = "Support",
            ["返回菜单"] = "Back to menu",
            ["已保留当前的进度"] = "Your progress is kept",
            ["对着鸭箱，把手里的鸭子放进去"] = "Put the duck in the box",
            ["打开商店，卖掉鸭箱里的鸭子"] = "Sell the box in the shop",
            ["重新开始将清除当前的进度，"] = "Starting over clears your progress.",
            ["确定要开始新游戏吗？"] = "Start a new game?",
            ["确定"] = "OK",
            ["取消"] = "Cancel",

            // HUD, prompts and pause
            ["商店"] = "Shop",
            ["捡起鸭子"] = "Take duck",
            ["放入鸭箱"] = "Put in box",
            ["摸摸狗狗"] = "Pet dog",
            ["狗狗会去把打下的鸭子叼回来"] = "The dog will fetch the ducks you shoot down",
            ["从狗狗那拿鸭子"] = "Take from dog",
            ["射击"] = "Shoot",
            ["换弹"] = "Reload",
            ["没有子弹了，点“换弹”"] = "Out of ammo: tap Reload",
            ["移动"] = "Move",
            ["跳跃"] = "Jump",
            ["无限子弹"] = "Infinite ammo",
            ["和狗狗互动可以帮你捡鸭子"] = "Pet the dog: it fetches ducks",
            ["一起打鸭子赚钱吧！"] = "Let's shoot ducks and get rich!",
            ["暂停"] = "Paused",
            ["鸭箱里的鸭子"] = "Ducks in the box",
            ["正在保存…"] = "Saving…",

            // The tutorial
            ["移动鼠标，环顾四周"] = "Move the mouse to look around",
            ["在商店里买下第一个升级"] = "Buy your first upgrade in the shop",
            ["在屏幕右半边拖动，环顾四周"] = "Drag on the right half of the screen to look around",
            ["瞄准飞过的鸭子，点“射击”"] = "Aim at a flying duck and tap Shoot",
            ["打下鸭子后，用摇杆走到鸭子旁，对准它点“捡起鸭子”"] = "When a duck is down, walk to it with the stick, aim and tap Take duck",
            ["把鸭子带回鸭箱（跟着黄色标签），对准鸭箱点“放入鸭箱”"] = "Carry it to the duck box (follow the yellow tag), aim at the box, tap Put in box",
            ["点右上角的“商店”，在“出售”页卖掉鸭箱里的鸭子"] = "Tap Shop at the top right and sell the box on the Sell tab",
            ["教程完成，祝你打猎愉快！"] = "Tutorial done. Happy hunting!",
            ["跳过教程"] = "Skip tutorial",
            ["按 Esc 暂停，可在暂停窗口跳过教程"] = "Esc pauses; you can skip the tutorial there",
            ["点右上角的暂停，可跳过教程"] = "Pause at the top right to skip the tutorial",
            ["灵敏度"] = "Sensitivity",

            // Settings
            ["设置"] = "Settings",
            ["主音量"] = "Master volume",
            ["音效音量"] = "Effects volume",
            ["鼠标灵敏度"] = "Mouse sensitivity",
            ["全屏"] = "Fullscreen",
            ["语言"] = "Language",
            ["静音（M）"] = "Mute (M)",
            ["音乐音量"] = "Music volume",
            ["画质"] = "Quality",
            ["低"] = "Low",
            ["中"] = "Medium",
            ["高"] = "High",
            ["无阴影，视距近，细节少"] = "No shadows, short view, less detail",
            ["有阴影，中等视距与细节"] = "Shadows, medium view distance and detail",
            ["阴影，远视距，细节多，4倍抗锯齿"] = "Shadows, far view, more detail, 4× anti-aliasing",
            ["分辨率缩放"] = "Resolution scale",
            ["视野"] = "Field of view",
            ["帧率上限"] = "Frame-rate cap",
            ["不限"] = "Off",
            ["垂直同步"] = "Vsync",
            ["完成"] = "Done",
            // Controls
            ["按键设置"] = "Controls",
            ["键盘"] = "Keyboard",
            ["手柄"] = "Gamepad",
            ["前进"] = "Forward",
            ["后退"] = "Back",
            ["向左"] = "Left",
            ["向右"] = "Right",
            ["互动"] = "Use",
            ["暂停游戏"] = "Pause",
            ["静音"] = "Mute",
            ["帧时间"] = "frame times",
            ["移动选框"] = "moving the focus frame",
            ["左摇杆"] = "Left stick",
            ["反转上下视角"] = "Invert look up/down",
            ["恢复默认"] = "Reset to defaults",
            ["已恢复默认按键"] = "Default keys restored",
            ["按下新的按键，Esc 取消"] = "Press the new key (Esc cancels)",
            ["按下手柄上的按键，Esc 取消"] = "Press a gamepad button (Esc cancels)",
            // Each language keeps its own name, so a player who cannot read the other finds theirs.
            ["中文"] = "中文",

            // Shop
            ["枪械"] = "Gun",
            ["精准"] = "Aim",
            ["散布越大，一枪打中的鸭子越多"] = "A wider spread hits more ducks per shot",
            ["装填"] = "Reload",
            ["换弹越快，开枪越多；满级后子弹无限"] = "Faster reloads, more shots; at the top level ammo is infinite",
            ["猎人"] = "Hunters",
            ["猎人会自动帮你打鸭子"] = "Hunters shoot ducks for you",
            ["猎犬"] = "Dog",
            ["速度"] = "Speed",
            ["猎犬跑得越快，捡鸭子越快"] = "A faster dog fetches ducks sooner",
            ["搬运"] = "Carry",
            ["一次叼回更多鸭子，还能直接放入鸭箱"] = "Carries more ducks at once, and can drop them in the box",
            ["风景"] = "Scenery",
            ["鸭群"] = "Flocks",
            ["更多鸭子飞过猎场"] = "More ducks fly over the marsh",
            ["出售"] = "Sell",
            ["鸭箱"] = "Duck box",
            ["把鸭箱里的鸭子换成金币"] = "Turn the ducks in the box into dollars",
            ["射击范围"] = "Spread",
            ["每枪命中"] = "Hits/shot",
            ["换弹速度"] = "Reload speed",
            ["猎人射速"] = "Hunter rate",
            ["猎犬速度"] = "Dog speed",
            ["叼回数量"] = "Dog carries",
            ["鸭群密度"] = "Duck rate",
            ["解锁一名猎人，自动帮你打鸭子"] = "Hire a hunter who shoots ducks for you",
            ["解锁猎犬，帮你把鸭子叼回来"] = "Get the dog, who fetches your ducks",
            ["再添一只猎犬，一起叼鸭子"] = "Get a second dog to fetch with the first",
            ["再添一名猎人，一起打鸭子"] = "Add another hunter to shoot with you",
            ["开放新的鸭群栖息地"] = "Open a new home for the flocks",
            ["退休"] = "Retire",
            ["恭喜你光荣退休！"] = "You retired in glory!",
            ["看视频"] = "Watch ad",
            ["看视频 双倍出售"] = "Sell x2 (ad)",
            ["已满级"] = "Max level",
            ["不需要换弹"] = "No reloads",
            ["需先解锁"] = "Unlock first",
            ["能"] = "yes",
            ["不能"] = "no",
            ["没有鸭子可以出售"] = "No ducks to sell",
            ["没有鸭子可出售"] = "No ducks to sell",

            // Chest box
            ["幸运宝箱"] = "Lucky chest",
            ["宝箱"] = "Chest",
            ["连续点击宝箱，领取奖励"] = "Keep tapping the chest to win a reward",
            ["视频"] = "Video",

            // The stand-in host's overlays
            ["本游戏在桌面版中不收集、不上传任何个人信息。存档和设置只保存在本机的数据文件夹中。"] =
                "On the desktop this game collects and uploads no personal information. Saves and settings stay in this computer's data folder.",

            ["我们将尽快答复您。"] = "We answer as soon as we can.",
            ["更多精彩游戏，敬请期待！"] = "More great games are coming soon!",
            ["广告"] = "Ad",
            ["横幅广告位（桌面演示）"] = "Banner ad space (desktop stand-in)",
            ["激励视频广告"] = "Rewarded video ad",
            ["▶ 视频播放中…"] = "▶ Video playing…",
            ["关闭（不领取奖励）"] = "Close (no reward)",
            ["插屏广告"] = "Interstitial ad",
            ["这里会显示一条原生广告（桌面演示）"] = "Native ad space (desktop stand-in)",
        };

        /// <summary>Formatted texts, tried in order when no exact form matches.</summary>
        public static readonly (string chinese, string english)[] Patterns =
        [
            ("子弹数量：{0}/{1}", "Ammo: {0}/{1}"),
            ("持有 {0}", "Cash ${0}"),
            ("获得{0}金币", "You got ${0}"),
            ("预计收益：{0}$", "Worth ${0}"),
            ("鸭子数量：{0}", "Ducks: {0}"),
            ("退休需要 {0} / 1,000,000$", "Retire: ${0} of $1,000,000"),
            ("{0} 秒后获得奖励", "Reward in {0} s"),
            ("客服邮箱：{0}", "{0}"),
            ("客服：请发送邮件到 {0}", "Support: write to {0}"),
            ("著作权人：{0}", "Copyright: {0}"),
            ("登记号：{0}", "Registration no. {0}"),
            ("进度不会被保存：{0}", "Progress will not be kept: {0}"),
            ("{0} -> {1}", "{0} -> {1}"),
            ("{0} 米/秒", "{0} m/s"),
            ("{0} 米", "{0} m"),
            ("{0} 只/秒", "{0} ducks/s"),
            ("{0} 只", "{0} ducks"),
            ("{0} 倍", "{0}x"),
            ("{0} 次/秒", "{0} shots/s"),
            ("{0} 级", "level {0}"),
            ("{0} 已用于{1}，请换一个", "{0} is already used for {1}; pick another"),
            ("没有子弹了，按 {0} 换弹", "Out of ammo: press {0} to reload"),
            ("新手教程 {0}/{1}", "Tutorial {0}/{1}"),
            ("瞄准飞过的鸭子，点击左键（或 {0}）射击，{1} 换弹", "Aim at a flying duck and click (or {0}) to shoot. {1} reloads."),
            ("打下鸭子后，用 {0} 走到鸭子旁，对准它按 {1} 捡起", "When a duck is down, walk to it ({0}), aim and press {1}"),
            ("把鸭子带回鸭箱（跟着黄色标签），对准鸭箱按 {0} 放入", "Carry it to the duck box (follow the yellow tag), aim at the box, press {0}"),
            ("按 {0} 打开商店，在“出售”页卖掉鸭箱里的鸭子", "Press {0} to open the shop and sell the box on the Sell tab"),
        ];
    }
}
