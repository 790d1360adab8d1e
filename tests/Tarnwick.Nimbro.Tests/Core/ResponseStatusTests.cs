using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Tests.Core;

public class ResponseStatusTests
{
    [Fact]
    public void The_text_form_names_the_kind_and_the_code()
    {
        var ok = new ResponseStatus<Error>("", ResponseErrorType.NoError, 0) { HttpStatusCode = 200 };
        Assert.Equal("[RequestStatus: HttpStatusCode=200, ErrorType=NoError, ResponseErrorCode=None, Description=]", ok.ToString());

        var claimed = new ResponseStatus<Error>("Already", ResponseErrorType.ResponseError, 30011);
        Assert.Equal(Error.RewardAlreadyClaimed, claimed.ResponseErrorCode);
        Assert.EndsWith("ResponseErrorCode=RewardAlreadyClaimed, Description=Already]", claimed.ToString(), StringComparison.Ordinal);

        var unnamed = new ResponseStatus<Error>(null, ResponseErrorType.ResponseError, 424242);
        Assert.Equal(424242, (int)unnamed.ResponseErrorCode);
        Assert.EndsWith("ResponseErrorCode=424242, Description=]", unnamed.ToString(), StringComparison.Ordinal);
        Assert.Equal(0, unnamed.HttpStatusCode);
    }
}
