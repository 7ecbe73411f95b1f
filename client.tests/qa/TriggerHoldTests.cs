namespace Vantor.Tests.QaTests;

public class TriggerHoldTests
{
    [Theory]
    // charge weapons carry their charge time as an object, as the server's configuration sends it
    [InlineData("{\"id\":\"railgun\",\"charge\":{\"ms\":1200}}", 1.3f)]
    [InlineData("{\"id\":\"ion\",\"charge\":{\"ms\":900},\"speed\":50}", 1.0f)]
    [InlineData("{\"id\":\"x\",\"charge\":{}}", 1.1f)]
    [InlineData("{\"id\":\"ump7\",\"auto\":true}", 0.6f)]
    [InlineData("{\"id\":\"beam\",\"auto\":true,\"beam\":true}", 0.6f)]
    [InlineData("{\"id\":\"p92\",\"speed\":0}", 0.05f)]
    public void HoldsTheTriggerAsTheWeaponNeeds(string def, float seconds)
    {
        Assert.Equal(seconds, QaBot.TriggerHold(Json.Parse(def)), 3);
    }
}
