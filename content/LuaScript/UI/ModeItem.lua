-- A main-menu row that opens a game mode: its first template parameter is the key of its text in
-- Menu.txt, its second the name of the mode's scene. A click closes the menu and loads the scene over
-- the start scene (which keeps the connection and the scripts running).

local Item = {}

function Item:StartItem(item)
    self.key = item:GetParamsIndex(0)
    self.scene = item:GetParamsIndex(1)
    item.transform:Find("Label").gameObject:GetComponent("XUILocalize"):Text(self.key)
    UIEventListener.Get(item.gameObject).onClick = function(go)
        GameUI.OpenMode(self.scene)
    end
end

-- Closes the main menu and loads a mode's scene.
function GameUI.OpenMode(scene)
    GameFrameWork.LogManager.instance:LogNormal("[GameUI] opening the mode " .. tostring(scene))
    WinsManager.instance:CloseWin(GameUI.MAIN_MENU, false)
    SceneManager.LoadScene(scene, LoadSceneMode.Additive)
end

-- Each row gets its own table with the functions above.
function main()
    return GameUI.Instance(Item)
end
