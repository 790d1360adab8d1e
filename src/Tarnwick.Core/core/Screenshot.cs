using System.Collections;
using System.Globalization;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tasks;

namespace Tarnwick.Core;

/// <summary>
/// Captures an area of the drawn screen as a texture at the end of the frame. Found in the scene or
/// made on first use, and kept across scene loads.
/// </summary>
public sealed class Screenshot : Singleton<Screenshot>
{
    /// <summary>Receives the captured texture, which it owns from then on.</summary>
    public delegate void Callback(Texture2D texture);

    /// <summary>
    /// Starts <see cref="CaptureScreenShot"/> on this component: at the end of the current frame the
    /// area (x, y, width, height in fractions of the screen, origin lower left) is read into a new RGB
    /// texture. With <paramref name="constrainAspectRatio"/> above 0 the area is first cut, about its
    /// centre, to that width-to-height ratio.
    /// </summary>
    public Routine GetScreenShot(Rect screenshotAreaZeroToOne, float constrainAspectRatio, Callback? callback)
        => StartRoutine(CaptureScreenShot(screenshotAreaZeroToOne, constrainAspectRatio, callback));

    /// <summary>The routine behind <see cref="GetScreenShot"/>.</summary>
    public IEnumerator CaptureScreenShot(Rect screenshotAreaZeroToOne, float constrainAspectRatio, Callback? callback)
    {
        yield return WaitEndOfFrame.Instance;

        float screenWidth = Screen.Width;
        float screenHeight = Screen.Height;
        Rect area = screenshotAreaZeroToOne;
        float left = area.X * screenWidth;
        float bottom = area.Y * screenHeight;
        float right = (area.X + area.Width) * screenWidth;
        float top = (area.Y + area.Height) * screenHeight;
        float width = right - left;
        float height = top - bottom;

        if (constrainAspectRatio > 0f)
        {
            float ratio = width / height;
            if (constrainAspectRatio > ratio)
            {
                float newHeight = width / constrainAspectRatio;
                bottom += (height - newHeight) * 0.5f;
                top = bottom + newHeight;
                EngineLog.Log(Format("Constrain ratio from {0} to {1} : height {2} to {3}", ratio, constrainAspectRatio, height, newHeight));
                height = newHeight;
            }
            else if (constrainAspectRatio < ratio)
            {
                float newWidth = constrainAspectRatio * height;
                left += (width - newWidth) * 0.5f;
                right = left + newWidth;
                EngineLog.Log(Format("Constrain ratio from {0} to {1} : width {2} to {3}", ratio, constrainAspectRatio, width, newWidth));
                width = newWidth;
            }
        }

        EngineLog.Log(Format("DoScreenShot captures pixels... x: {0} to {1}, y: {2} to {3}", left, right, bottom, top)
            + "\n" + Format(" -> Texture size is {0} by {1}", width, height));

        var texture = new Texture2D((int)width, (int)height, TextureFormat.RGB24);
        texture.ReadPixels(new Rect(left, bottom, width, height), 0, 0);
        texture.Apply();
        callback?.Invoke(texture);
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
