// Shown when the installed package is too old: the button opens the store page.
{
 "name": "GameBigUpdateDlg",
 "transform": {
  "type": "Vantor.Engine.UI.RectTransform"
 },
 "components": [
  {
   "type": "Vantor.Engine.UI.Canvas",
   "fields": {
    "sortingOrder": 100
   }
  },
  {
   "type": "Vantor.Engine.UI.CanvasScaler",
   "fields": {
    "uiScaleMode": "ScaleWithScreenSize",
    "referenceResolution": [
     1280,
     720
    ],
    "matchWidthOrHeight": 0.5
   }
  },
  {
   "type": "Vantor.Engine.UI.GraphicRaycaster"
  }
 ],
 "children": [
  {
   "name": "mask",
   "transform": {
    "type": "Vantor.Engine.UI.RectTransform",
    "anchorMin": [
     0,
     0
    ],
    "anchorMax": [
     1,
     1
    ],
    "sizeDelta": [
     0,
     0
    ],
    "anchoredPosition": [
     0,
     0
    ]
   },
   "components": [
    {
     "type": "Vantor.Engine.UI.Image",
     "fields": {
      "color": "#000000A0"
     }
    }
   ]
  },
  {
   "name": "nineBg",
   "transform": {
    "type": "Vantor.Engine.UI.RectTransform",
    "sizeDelta": [
     640,
     360
    ],
    "anchoredPosition": [
     0,
     0
    ]
   },
   "components": [
    {
     "type": "Vantor.Engine.UI.Image",
     "fields": {
      "color": "#F4EEDC"
     }
    }
   ],
   "children": [
    {
     "name": "descLb",
     "transform": {
      "type": "Vantor.Engine.UI.RectTransform",
      "sizeDelta": [
       560,
       200
      ],
      "anchoredPosition": [
       0,
       40
      ]
     },
     "components": [
      {
       "type": "Vantor.Engine.UI.Text",
       "fields": {
        "text": "发现新版本，请前往商店下载最新安装包。",
        "fontSize": 28,
        "color": "#3B2F1E",
        "alignment": "MiddleCenter",
        "raycastTarget": false
       }
      }
     ]
    },
    {
     "name": "updateBtn",
     "transform": {
      "type": "Vantor.Engine.UI.RectTransform",
      "sizeDelta": [
       220,
       70
      ],
      "anchoredPosition": [
       0,
       -125
      ]
     },
     "components": [
      {
       "type": "Vantor.Engine.UI.Image",
       "fields": {
        "color": "#E67E22"
       }
      },
      {
       "type": "Vantor.Engine.UI.Button"
      }
     ],
     "children": [
      {
       "name": "updateLb",
       "transform": {
        "type": "Vantor.Engine.UI.RectTransform",
        "anchorMin": [
         0,
         0
        ],
        "anchorMax": [
         1,
         1
        ],
        "sizeDelta": [
         0,
         0
        ],
        "anchoredPosition": [
         0,
         0
        ]
       },
       "components": [
        {
         "type": "Vantor.Engine.UI.Text",
         "fields": {
          "text": "前往更新",
          "fontSize": 28,
          "color": "#FFFFFF",
          "alignment": "MiddleCenter",
          "raycastTarget": false
         }
        }
       ]
      }
     ]
    }
   ]
  }
 ]
}
