using Engine.Core;
using Engine.UI;

namespace Norvale;

/// <summary>
/// The loading view on "GlobalGenerator": shows the last status text and progress given to it. It listens
/// for the loading messages but acts on none of them; the scripts drive it through its update methods.
/// </summary>
public class AppView : View
{
    public SceneObject? loading_obj;
    public Text? loading_text;
    public Slider? loading_img;
    public float loading_size_x;
    public float max_width;
    private string _message = "";
    private bool failed;

    public string message { get => _message; set => _message = value ?? ""; }
    public float percent { get; set; }

    public List<string> MessageList =>
    [
        NotiConst.UPDATE_LOADING, NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT,
        NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_FINISH, NotiConst.UPDATE_TIMEOUT,
    ];

    protected override void Awake()
    {
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }

    public override void OnMessage(IMessage message) { }

    protected override void Update()
    {
        if (failed) return;
        if (loading_text != null) loading_text.text = _message;
        if (loading_img != null) loading_img.Value = percent;
    }

    public void UpdateMessage(LoadingMessage data) => Take(data);
    public void UpdateExtract(LoadingMessage data) => Take(data);
    public void UpdateDownload(LoadingMessage data) => Take(data);

    /// <summary>Shows a final text and freezes it: the per-frame refresh stops.</summary>
    public void UpdateProgress(LoadingMessage data)
    {
        failed = true;
        Take(data);
        if (loading_text != null) loading_text.text = _message;
        if (loading_img != null) loading_img.Value = percent;
    }

    private void Take(LoadingMessage data)
    {
        message = data.message;
        percent = data.value;
    }
}
