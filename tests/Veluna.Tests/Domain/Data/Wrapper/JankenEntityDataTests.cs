using Veluna.Domain.Data.Wrapper;

namespace Veluna.Tests.Domain.Data.Wrapper;

public sealed class JankenEntityDataTests
{
    [Fact]
    public void A_payload_goes_to_compact_json_keyed_by_its_fields_and_comes_back_as_its_class()
    {
        var data = new JankenEntityData.Janken { room_id = "r1", hand = "rock" }.ToData();

        Assert.Equal((JankenType.Janken, """{"room_id":"r1","hand":"rock"}"""), (data.Type, data.Payload));
        var back = Assert.IsType<JankenEntityData.Janken>(data.ToPayloadData());
        Assert.Equal(("r1", "rock"), (back.room_id, back.hand));
    }

    [Fact]
    public void Nested_hands_round_trip_and_the_domain_form_keeps_kind_and_text()
    {
        var result = new JankenEntityData.GameResult
        {
            room_id = "r",
            winner = "u1",
            hands = [new JankenEntityData.GameResult.Hand { uuid = "u1", hand = "paper" }],
        };
        var entity = result.ToData().ToDomainData();

        // Goes through the domain form and back before parsing, so the nested list must survive as
        // unchanged text.
        var again = new JankenEntityData(entity);

        Assert.Equal((entity.Type, entity.Payload), (again.Type, again.Payload));
        Assert.Equal("paper", Assert.IsType<JankenEntityData.GameResult>(again.ToPayloadData()).hands[0].hand);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void A_payload_that_is_not_json_of_its_class_gives_nothing(string payload) =>
        Assert.Null(new JankenEntityData(JankenType.Invite, payload).ToPayloadData());

    [Fact]
    public void A_kind_outside_the_eight_fails_with_type_parse_error()
    {
        // "{}" is a readable payload, so the exception comes from the kind alone. Unlike a bad
        // payload, a bad kind throws.
        var error = Assert.Throws<FormatException>(() => new JankenEntityData((JankenType)8, "{}").ToPayloadData());
        Assert.Equal("Type Parse Error", error.Message);
    }

    [Theory]
    [InlineData("Validation error", true)]
    [InlineData("validation error", false)]
    public void Error_predicates_compare_the_exact_text(string message, bool validation)
    {
        var error = new JankenEntityData.Error { message = message };
        // The comparison is case-sensitive: a lower-case "v" is enough to make IsValidation false.
        Assert.Equal(validation, error.IsValidation);
        Assert.False(error.IsJsonParse);
    }
}
