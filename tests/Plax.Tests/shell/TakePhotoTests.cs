using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class TakePhotoTests : ModuleTest
{
    [Theory]
    [InlineData("score 12", true)]
    [InlineData("", false)]
    public void Sharing_without_a_written_photo_shares_the_text_alone_with_a_warning(string text, bool shared)
    {
        var photo = new SceneObject("Photo").AddComponent<TakePhoto>();
        var screens = 0;
        TakePhoto.EventDisplayShareScreen += () => screens++;

        photo.Share(text);

        var requests = Runtime.Service<RecordingShareSheet>().Requests;
        Assert.Equal(shared ? new[] { new ShareRequest(text, null) } : Array.Empty<ShareRequest>(), requests);
        Assert.Equal(shared ? 1 : 0, screens);
        Assert.Single(Logs.Warnings);
    }
}
