using Tolvane.Engine.Core;

namespace Tolvane.App.Commands;

/// <summary>
/// Delivers a named message, with an optional argument, to every component of one object that has an operation of
/// that name. Nobody handling it is no error.
/// </summary>
public class SendMessageCmd : QuorinCommand
{
    public enum SendParamType { None = 0, String = 1, Float = 2, Int = 3 }

    public SceneObject? objectToSendMessage;
    public string? functionName;
    public SendParamType sendParam;
    public string? stringParamToSend;
    public int intParamToSend;
    public float floatParamToSend;

    public override void Trigger()
    {
        if (!objectToSendMessage.Exists()) return;
        if (string.IsNullOrEmpty(functionName) || functionName == " ") return;
        switch (sendParam)
        {
            case SendParamType.Int: objectToSendMessage!.DeliverMessage(functionName, intParamToSend); break;
            case SendParamType.String: objectToSendMessage!.DeliverMessage(functionName, stringParamToSend); break;
            case SendParamType.Float: objectToSendMessage!.DeliverMessage(functionName, floatParamToSend); break;
            default: objectToSendMessage!.DeliverMessage(functionName); break;
        }
        Deactivate();
    }
}
