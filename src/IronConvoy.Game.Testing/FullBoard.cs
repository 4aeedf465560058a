using IronConvoy.Engine;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Builder.Store;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Testing;

/// <summary>
/// A board with every one of its 140 tiles laid and ten trains of three wagons: two figures of eight, one a tile
/// inside the other, crossing each other on flat crossings, with four crossovers of two switches each that take a
/// train from one figure to the other and back (every train keeps its sense of travel, so none meets another head
/// on); two stations; road rings with the car in the spaces between. The builder's step figure, its draw figure and
/// the soak run on it.
/// </summary>
public static class FullBoard
{
    public const string Name = "FullBoard";

    public static readonly string[] Lines =
    {
        "base(0)#RailCurve_0", "base(1)#RailStraight_1", "base(2)#RailStraight_1", "base(3)#Swich_3", "base(4)#Start_train3@3@", "base(5)#RailStraight_1", "base(6)#RailCurve_1",
        "base(7)#RoadStraight_1", "base(8)#RoadCurve_0", "base(9)#Road_car_1", "base(10)#RoadStraight_1", "base(11)#RoadStraight_1", "base(12)#RoadStraight_1", "base(13)#RoadCurve_1",
        "base(14)#RailStraight_0", "base(15)#RailCurve_0", "base(16)#RailStraight_1", "base(17)#Swich_1", "base(18)#Start_train3@3@", "base(19)#RailStraight_1", "base(20)#RailCross",
        "base(21)#RailCurve_1", "base(22)#RoadStraight_0", "base(23)#RoadCurve_0", "base(24)#RoadStraight_1", "base(25)#RoadStraight_1", "base(26)#RoadCurve_1", "base(27)#RoadStraight_0",
        "base(28)#RailStraight_0", "base(29)#RailStraight_0", "base(30)#RoadCurve_0", "base(31)#RoadStraight_1", "base(32)#RoadStraight_1", "base(33)#RoadCurve_1", "base(34)#Station_0",
        "base(35)#RailStraight_0", "base(36)#RoadStraight_0", "base(37)#RoadCurve_3", "base(38)#RoadStraight_1", "base(39)#RoadStraight_1", "base(40)#RoadCurve_2", "base(41)#RoadStraight_0",
        "base(42)#Start_train2@3@", "base(43)#Start_train2@3@", "base(44)#RoadCurve_3", "base(45)#RoadStraight_1", "base(46)#RoadStraight_1", "base(47)#RoadCurve_2", "base(48)#RailStraight_0",
        "base(49)#RailStraight_0", "base(50)#RoadCurve_3", "base(51)#RoadStraight_1", "base(52)#RoadStraight_1", "base(53)#RoadStraight_1", "base(54)#RoadStraight_1", "base(55)#RoadCurve_2",
        "base(56)#RailCurve_3", "base(57)#RailCross", "base(58)#Swich_3", "base(59)#RailStraight_1", "base(60)#Start_train1@3@", "base(61)#RailStraight_1", "base(62)#RailCross",
        "base(63)#RailCross", "base(64)#RailStraight_1", "base(65)#Swich_3", "base(66)#RailStraight_1", "base(67)#Station_1", "base(68)#RailCurve_1", "base(69)#RoadStraight_1",
        "base(70)#RoadStraight_1", "base(71)#RailCurve_3", "base(72)#Swich_1", "base(73)#RailStraight_1", "base(74)#Start_train1@3@", "base(75)#RailStraight_1", "base(76)#RailCross",
        "base(77)#RailCross", "base(78)#RailStraight_1", "base(79)#Swich_1", "base(80)#RailStraight_1", "base(81)#RailStraight_1", "base(82)#RailCross", "base(83)#RailCurve_1",
        "base(84)#RoadCurve_0", "base(85)#RoadStraight_1", "base(86)#RoadStraight_1", "base(87)#RoadStraight_1", "base(88)#RoadStraight_1", "base(89)#RoadCurve_1", "base(90)#RailStraight_0",
        "base(91)#RailStraight_0", "base(92)#RoadCurve_0", "base(93)#RoadStraight_1", "base(94)#RoadStraight_1", "base(95)#RoadCurve_1", "base(96)#RailStraight_0", "base(97)#RailStraight_0",
        "base(98)#RoadStraight_0", "base(99)#RoadCurve_0", "base(100)#RoadStraight_1", "base(101)#RoadStraight_1", "base(102)#RoadCurve_1", "base(103)#RoadStraight_0", "base(104)#RailStraight_0",
        "base(105)#RailStraight_0", "base(106)#RoadCurve_3", "base(107)#RoadStraight_1", "base(108)#RoadStraight_1", "base(109)#RoadCurve_2", "base(110)#Start_train2@3@", "base(111)#RailStraight_0",
        "base(112)#RoadStraight_0", "base(113)#RoadCurve_3", "base(114)#RoadStraight_1", "base(115)#RoadStraight_1", "base(116)#RoadCurve_2", "base(117)#RoadStraight_0", "base(118)#RailCurve_3",
        "base(119)#RailCross", "base(120)#Start_train3@3@", "base(121)#RailStraight_1", "base(122)#Swich_3", "base(123)#RailStraight_1", "base(124)#RailCurve_2", "base(125)#Start_train2@3@",
        "base(126)#RoadCurve_3", "base(127)#RoadStraight_1", "base(128)#RoadStraight_1", "base(129)#RoadStraight_1", "base(130)#RoadStraight_1", "base(131)#RoadCurve_2", "base(132)#RoadStraight_1",
        "base(133)#RailCurve_3", "base(134)#Start_train3@3@", "base(135)#RailStraight_1", "base(136)#Swich_1", "base(137)#RailStraight_1", "base(138)#RailStraight_1", "base(139)#RailCurve_2"
    };

    /// <summary>Saves <paramref name="lines"/> in the track folder as the player's saved track <paramref name="name"/>.</summary>
    public static StoreResult Store(string name, IEnumerable<string> lines) => CommonStaticData.saveStringList(lines, CreatedRoadsAPI.namePrefixRailAndRoad + name);

    /// <summary>
    /// Saves the board in <paramref name="tracksFolder"/>, opens the editor on it with the create button pressed,
    /// and steps <paramref name="host"/> (whose scenes are registered) until its trains run. Returns the editor.
    /// </summary>
    public static BBTrainGameController Build(EngineHost host, string tracksFolder, string name = Name, IEnumerable<string>? lines = null)
    {
        TrackFolder.Use(tracksFolder);
        StoreResult saved = Store(name, lines ?? Lines);
        if (!saved.Ok)
        {
            throw new InvalidOperationException(saved.Message);
        }
        EditorLaunch.Ask(new EditorLaunch { Track = name, PressCreate = true });
        host.Scenes.LoadNow(TrackEditorScene.Name);
        for (int frame = 0; frame < 1000; frame++)
        {
            host.StepFrames(1);
            if (TrackEditorScene.Last?.Controller is { railGameMode: BBTrainGameController.RailGameMode.Running } editor)
            {
                return editor;
            }
        }
        throw new InvalidOperationException("the track " + name + " was not built in 1000 frames");
    }
}
