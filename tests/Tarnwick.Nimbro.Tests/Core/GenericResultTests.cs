using Tarnwick.Nimbro.Services;
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Tests.Core;

public class GenericResultTests
{
    public static TheoryData<ResponseStatus<Error>?, bool, int, string> Results() => new()
    {
        { null, false, 0, "[Tarnwick.Nimbro.Services.GenericResult: IsSuccessful=False" },
        { new("", ResponseErrorType.NoError, 0), true, 0, "[Tarnwick.Nimbro.Services.GenericResult: IsSuccessful=True, ErrorCode=None, ErrorMessage=" },
        // a time-out and a network failure map to the client's codes, while the text shows the raw code
        { new("SERVER_TIME_OUT", ResponseErrorType.Timeout, 0), false, 1000002, "[Tarnwick.Nimbro.Services.GenericResult: IsSuccessful=False, ErrorCode=None, ErrorMessage=SERVER_TIME_OUT" },
        { new("Cannot connect to destination host", ResponseErrorType.NetworkError, 0), false, 1000, "[Tarnwick.Nimbro.Services.GenericResult: IsSuccessful=False, ErrorCode=None, ErrorMessage=Cannot connect to destination host" },
        { new("Already", ResponseErrorType.ResponseError, Error.RewardAlreadyClaimed), false, 30011, "[Tarnwick.Nimbro.Services.GenericResult: IsSuccessful=False, ErrorCode=RewardAlreadyClaimed, ErrorMessage=Already" },
        { new("?", ResponseErrorType.ResponseError, 777777), false, 777777, "[Tarnwick.Nimbro.Services.GenericResult: IsSuccessful=False, ErrorCode=777777, ErrorMessage=?" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_result_gives_its_code_and_text_from_the_status(ResponseStatus<Error>? status, bool successful, int code, string text)
    {
        var result = new GenericResult { IsSuccessful = successful, ErrorStatus = status };
        Assert.Equal(code, result.ErrorCode);
        Assert.Equal(text, result.ToString());
        Assert.Equal(status?.Description, result.ErrorMessage);
    }

    [Fact]
    public void A_derived_result_still_names_the_base_class()
    {
        Assert.StartsWith("[Tarnwick.Nimbro.Services.GenericResult: ", new DerivedResult().ToString(), StringComparison.Ordinal);
        Assert.False(new GenericResult(null).IsSuccessful);
        Assert.Null(new GenericResult(null).ErrorStatus);
    }

    private sealed class DerivedResult : GenericResult
    {
    }
}
