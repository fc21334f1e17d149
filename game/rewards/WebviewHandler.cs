/// <summary>The web view's state as the publisher's pages report it; the desktop has no web view, so it only holds the fields.</summary>
public sealed class WebviewHandler : Component
{
    public bool isShowingWebView;
    public string hideCallBackMessage = "";
}
