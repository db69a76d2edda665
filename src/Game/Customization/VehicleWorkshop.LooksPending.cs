/*
 * Gives the workshop screen its value labels, its hideable rows and one method for each previous
 * and next. VehicleWorkshopHud.Build fills the fields and hands the methods over as delegates, the
 * same ones for a row's buttons and for the keys that go through Pick. Each picker goes through
 * Car or Moto, so what the pickers of one page have in common sits in one place. TakeCar and
 * TakeMoto answer EnterWorkshop before a vehicle goes in, and UpdateUI passes on to LayOut, which
 * restacks the rows.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Customization;

/// <summary>The workshop's pickers: each calls the look of the vehicle inside and refreshes the labels.</summary>
public sealed partial class VehicleWorkshop
{
    /// <summary>
    /// Null until Build stores the value label that Row returns, so whatever writes to them has to
    /// allow for null. The boot lid row has no field here because its label shows fixed words, not
    /// an index.
    /// </summary>
    public UiLabel? carIdPaint, carIdWheel, carIdWheelPaint, carIdHeight, carIdWindow, carIdWindowAlpha, carIdSoundBox;
    public UiLabel? motorbikeIdFuelPaint, motorbikeIdMudguardPaint, motorbikeIdFrontPaint, motorbikeIdRearPaint, motorbikeIdBodyFairingPaint,
        motorbikeIdWindshieldPaint, motorbikeIdFrontPart, motorbikeIdRearPart, motorbikeIdMirrorPart, motorbikeIdAntennaPart, motorbikeIdChestPart,
        motorbikeIdBootsPart, motorbikeIdPhonePart, motorbikeIdFrontWheel, motorbikeIdRearWheel, motorbikeIdWheelPaint, motorbikeIdExhaust;
    /// <summary>
    /// Each holds a whole row, not a single button: title, value and both arrows hang under it, so
    /// switching one off takes the entire picker away.
    /// </summary>
    public UiNode? frontButton, mirrorButton, antennaButton, rearButton, chestButton, bootsButton, phoneButton, exhaustButton;
    public UiNode? paintFuelTank, paintMudguard, paintFront, paintFairing, paintRear, paintWindshild;

    // Until the looks arrive every vehicle is taken and the pickers change nothing.
    private bool TakeCar(VehicleControl c) => true;
    /// <summary>
    /// EnterWorkshop asks this once the motorcycle is known to be alive and before EnterWith
    /// freezes or hides anything, so an answer of false would leave it on the street unchanged.
    /// </summary>
    private bool TakeMoto(MotoController m) => true;
    private static void Car(Action<object> pick, bool refresh = true) { }
    private static void Moto(Action<object> pick) { }

    public void CarNextPaint() => Car(_ => { });
    public void CarPreviousPaint() => Car(_ => { });
    public void CarNextWheel() => Car(_ => { });
    public void CarPreviousWheel() => Car(_ => { });
    public void CarNextWheelColor() => Car(_ => { });
    public void CarPreviousWheelColor() => Car(_ => { });
    public void CarNextHeight() => Car(_ => { });
    public void CarPreviousHeight() => Car(_ => { });
    public void CarNextWindowColor() => Car(_ => { });
    public void CarPreviousWindowColor() => Car(_ => { });
    public void CarNextWindowColorAlpha() => Car(_ => { });
    public void CarPreviousWindowColorAlpha() => Car(_ => { });
    public void CarNextSoundBox() => Car(_ => { });
    public void CarPreviousSoundBox() => Car(_ => { });
    /// <summary>
    /// The lid pickers pass refresh: false, as their row has no index label to rewrite.
    /// </summary>
    public void CarOpenBackDoor() => Car(_ => { }, refresh: false);
    public void CarCloseBackDoor() => Car(_ => { }, refresh: false);

    public void MotoNextFuelPaint() => Moto(_ => { });
    public void MotoPreviousFuelPaint() => Moto(_ => { });
    public void MotoNextMudguardPaint() => Moto(_ => { });
    public void MotoPreviousMudguardPaint() => Moto(_ => { });
    public void MotoNextFrontPaint() => Moto(_ => { });
    public void MotoPreviousFrontPaint() => Moto(_ => { });
    public void MotoNextBackPaint() => Moto(_ => { });
    public void MotoPreviousBackPaint() => Moto(_ => { });
    public void MotoNextBodyFairingPaint() => Moto(_ => { });
    public void MotoPreviousBodyFairingPaint() => Moto(_ => { });
    public void MotoNextWindShieldPaint() => Moto(_ => { });
    public void MotoPreviousWindShieldPaint() => Moto(_ => { });
    public void MotoNextWheelPaint() => Moto(_ => { });
    public void MotoPreviousWheelPaint() => Moto(_ => { });
    public void MotoNextFrontPart() => Moto(_ => { });
    public void MotoPreviousFrontPart() => Moto(_ => { });
    public void MotoNextRearPart() => Moto(_ => { });
    public void MotoPreviousRearPart() => Moto(_ => { });
    public void MotoNextMirroPart() => Moto(_ => { });
    public void MotoPreviousMirrorPart() => Moto(_ => { });
    public void MotoNextAntennaPart() => Moto(_ => { });
    public void MotoPreviousAntennaPart() => Moto(_ => { });
    public void MotoNextChestPart() => Moto(_ => { });
    public void MotoPreviousChestPart() => Moto(_ => { });
    public void MotoNextBootPart() => Moto(_ => { });
    public void MotoPreviousBootPart() => Moto(_ => { });
    public void MotoNextPhonePart() => Moto(_ => { });
    public void MotoPreviousPhonePart() => Moto(_ => { });
    public void MotoFrontWheelNext() => Moto(_ => { });
    public void MotoFrontWheelPrevious() => Moto(_ => { });
    public void MotoRearWheelNext() => Moto(_ => { });
    public void MotoRearWheelPrevious() => Moto(_ => { });
    public void MotoNextExhaust() => Moto(_ => { });
    public void MotoPreviousExhaust() => Moto(_ => { });

    /// <summary>
    /// A null label is skipped, so a call before the screen is built does no harm. A value of 3
    /// gives "ID:3", the same form as the "ID:0" each row starts with.
    /// </summary>
    private static void Id(UiLabel? label, int value)
    {
        if (label != null) label.Text = "ID:" + value;
    }

    /// <summary>
    /// SetActive is called only on a real change, so repeating a call with the same state costs
    /// nothing; a null picker is skipped.
    /// </summary>
    private static void Shown(UiNode? picker, bool on)
    {
        if (picker != null && picker.ActiveSelf != on) picker.SetActive(on);
    }

    /// <summary>The index labels of both pages, and the motorcycle pickers its model has something for.</summary>
    public void UpdateUI() => LayOut();
}
