using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;

namespace Tervane.UI.Modal;

/// <summary>Shows off the modal package: a message with one button, and a question whose "YES" recolours an image.</summary>
public class DemoManager : Component
{
    public Button? button;
    public Button? button2;
    public Image? image;

    protected override void OnStarted()
    {
        if (button is null || button2 is null)
            Log.Error("Error! A button of the DemoManager is not set. Ensure that button and button2 reference a Button");
        button?.Click.AddListener(ShowMessageModal);
        button2?.Click.AddListener(ShowColorModal);
    }

    protected override void OnDestroyed()
    {
        button?.Click.RemoveListener(ShowMessageModal);
        button2?.Click.RemoveListener(ShowColorModal);
    }

    private void ShowMessageModal()
    {
        var buttons = new[] { new ModalButton { Text = "OK" } };
        ModalManager.Show("Modal Title", "Show your message here", buttons);
    }

    private void ShowColorModal()
    {
        var buttons = new[]
        {
            new ModalButton { Text = "YES", Callback = ChangeBackgroundColor, CloseOnClick = true },
            new ModalButton { Text = "NO", CloseOnClick = true },
        };
        ModalManager.Show("Change Background Color", "Change background color to a random color", buttons);
    }

    private void ChangeBackgroundColor()
    {
        var r = Runtime.Random.Value();
        var g = Runtime.Random.Value();
        var b = Runtime.Random.Value();
        if (image is null)
        {
            Log.Error("Error! The image of the DemoManager is not set. Ensure that image references an Image");
            return;
        }
        image.Color = new Color(r, g, b, 1f);
    }
}
