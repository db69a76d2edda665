/*
 * Builds the cloth store's user interface and hands its live parts to a ClothStore, which holds
 * the behaviour: the buttons call the store's methods, and the labels, rows and objects it needs
 * later are written into its fields. The enter button and the wanted notice go on the game HUD, so
 * they do not depend on the store screen being on. Everything else goes on a separate canvas, with
 * the slot rows and the exit in a panel on the right and the framing tabs on the left. That canvas
 * is switched off once it is filled.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Customization;

/// <summary>The store button on the game HUD and the store screen: a previous / next row per slot, framing tabs and the way out.</summary>
public static class ClothStoreHud
{
    public static void Build(Transform parent, Canvas hud, ClothStore store)
    {
        var enter = UiKit.Button(hud, hud.Root, "ClothStoreButton", "Loja de roupas ({Enter|DPadUp})", "Cloth store ({Enter|DPadUp})", store.EnterStore, primary: true);
        enter.At(0.5f, 1f, 0, -170, 680, 96);
        enter.Hotkey = Key.Enter;
        // Starts hidden; it has to be switched on through shopButton.
        enter.SetActive(false);
        store.shopButton = enter;
        store.storeWanted = Content.GarageHud.Notice(hud, hud.Root, hud.GameObject, "ClothStoreWanted",
            "Procurado: a loja não abre", "Wanted: the store won't open", UiKit.Danger);
        store.storeWanted.At(0.5f, 0f, 0, 262, 680, 90);

        var go = new GameObject("ClothStoreCanvas", true, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 12;
        var root = canvas.Root;
        // Dragging anywhere off the panel turns the store camera.
        var touch = root.Add(new UiDragArea("ClothStoreTouch"));
        touch.Fill();
        store.shopTouch = touch;

        UiKit.Label(canvas, root, "Loja de roupas · grátis", "Cloth store · free", 54f, UiKit.Accent, TextAlign.Left).At(0f, 0f, 40, 30, 800, 70);

        var panel = root.Add(new UiImage("ClothPanel") { Color = UiKit.Panel, CornerRadius = 24f });
        panel.At(1f, 0.5f, -30, -20, 700, 900);
        // Adds one slot row and returns its value label, so the caller can store it in the field
        // for that slot. Measured from the row's right edge, "next" takes 14 to 84, the value 100
        // to 240 and "previous" 250 to 320, which leaves 20 units clear of the 300-wide caption.
        UiLabel Row(string name, string pt, string en, Action previous, Action next, int index, out UiImage row)
        {
            row = panel.Add(new UiImage(name) { Color = UiKit.PanelLight, CornerRadius = 14f });
            row.At(0.5f, 0f, 0, 20 + index * 68, 660, 62);
            UiKit.Label(canvas, row, pt, en, 32f, UiKit.Text, TextAlign.Left).At(0f, 0.5f, 20, 0, 300, 50);
            var prev = UiKit.Button(canvas, row, name + "Previous", "<", "<", previous);
            prev.At(1f, 0.5f, -250, 0, 70, 56);
            var value = UiKit.Value(row, name + "Value", "ID: 0", 30f, UiKit.Text);
            value.At(1f, 0.5f, -100, 0, 140, 50);
            var nxt = UiKit.Button(canvas, row, name + "Next", ">", ">", next);
            nxt.At(1f, 0.5f, -14, 0, 70, 56);
            // Rows enter the list in the order of the calls below, so list position equals index.
            // The list is only appended to: building twice for one store would double its entries.
            store.rows.Add((row, previous, next));
            return value;
        }
        // Each call takes the next index, which sets the row's height: LegsTexture gets 8, so 20 +
        // 8 * 68 = 564. The last row, index 10, ends at 762 and the exit button starts at 800, so
        // a twelfth row, ending at 830, would need a taller panel.
        int i = 0;
        store.currentHatModel = Row("HatModel", "Chapéu", "Hat", store.HatModelPrevious, store.HatModelNext, i++, out _);
        store.currentHatTexture = Row("HatTexture", "Cor do chapéu", "Hat colour", store.HatTexturePrevious, store.HatTextureNext, i++, out var hatTex);
        // The store keeps a colour row where some model of the slot has no colour to pick: no hat,
        // no glasses, the jersey and the boots. Every trousers model takes a colour, so the
        // LegsTexture row is discarded.
        store.hatTexturesButton = hatTex;
        store.currentEaring = Row("Earing", "Brinco", "Earring", store.EaringPrevious, store.EaringNext, i++, out _);
        store.currentGlassesModel = Row("GlassesModel", "Óculos", "Glasses", store.GlassesModelPrevious, store.GlassesModelNext, i++, out _);
        store.currentGlassesTexture = Row("GlassesTexture", "Cor dos óculos", "Glasses colour", store.GlassesTexturePrevious, store.GlassesTextureNext, i++, out var glassesTex);
        store.glassesTexturesButton = glassesTex;
        store.currentChestModel = Row("ChestModel", "Camisa", "Shirt", store.ChestModelPrevious, store.ChestModelNext, i++, out _);
        store.currentChestTexture = Row("ChestTexture", "Cor da camisa", "Shirt colour", store.ChestTexturePrevious, store.ChestTextureNext, i++, out var chestTex);
        store.chestTexturesButton = chestTex;
        store.currentLegsModel = Row("LegsModel", "Calça", "Trousers", store.LegsModelPrevious, store.LegsModelNext, i++, out _);
        store.currentLegsTexture = Row("LegsTexture", "Cor da calça", "Trousers colour", store.LegsTexturePrevious, store.LegsTextureNext, i++, out _);
        store.currentShoesModel = Row("ShoesModel", "Calçado", "Footwear", store.ShoesModelPrevious, store.ShoesModelNext, i++, out _);
        store.currentShoesTexture = Row("ShoesTexture", "Cor do calçado", "Footwear colour", store.ShoesTexturePrevious, store.ShoesTextureNext, i++, out var shoesTex);
        store.shoesTexturesButton = shoesTex;

        var exit = UiKit.Button(canvas, panel, "ExitClothStore", "Sair ({#Backspace|East})", "Leave ({#Backspace|East})", store.ExitStore);
        exit.At(0.5f, 1f, 0, -20, 420, 80);
        // The keyboard's Backspace, not the motorcycle reset's binding.
        exit.DeviceHotkey = Key.Backspace;

        // Framing tabs down the left side.
        var tabs = new (string name, string pt, string en, Action act, Key key)[]
        {
            ("HeadOpen", "Cabeça (1)", "Head (1)", store.HeadOpen, Key.D1),
            ("ChestOpen", "Tronco (2)", "Chest (2)", store.ChestOpen, Key.D2),
            ("LegsOpen", "Pernas (3)", "Legs (3)", store.LegsOpen, Key.D3),
            ("ShoesOpen", "Pés (4)", "Feet (4)", store.ShoesOpen, Key.D4),
            ("ResetCamera", "Corpo todo (5)", "Whole body (5)", store.ResetCamera, Key.D5),
            ("RotatePlayer", "Virar (6)", "Turn round (6)", store.RotatePlayer, Key.D6),
        };
        for (int t = 0; t < tabs.Length; t++)
        {
            var b = UiKit.Button(canvas, root, tabs[t].name, tabs[t].pt, tabs[t].en, tabs[t].act);
            b.Caption.FontSize = 32f;
            // A step of 92 for a height of 78 leaves gaps of 14; the sixth tab runs from 600 to
            // 678.
            b.At(0f, 0f, 40, 140 + t * 92, 300, 78);
            b.Hotkey = tabs[t].key;
        }

        // This is text only. Build itself sets just Enter, Backspace and 1 to 6, so a change to
        // the other controls must be repeated here in both languages.
        UiKit.KeyHints(canvas, root, "ClothStoreHelp",
            "{W/S|DPadUD} escolher · {A/D|DPadLR} trocar · clique < > · arraste, {Q/E} ou botão direito para girar · {#Backspace|East} sair",
            "{W/S|DPadUD} choose · {A/D|DPadLR} change · click < > · drag, {Q/E} or right button to turn · {#Backspace|East} leave", -14, 1100, 24f);
        go.SetActive(false);
        store.canvasShop = go;
    }
}
